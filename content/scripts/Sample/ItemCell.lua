-- One pooled cell of the item grid.
local ItemCell = {}

function ItemCell:Init()
    self.count = self.node:Find("count"):GetComponent(Marlin.Label)
    self.node:GetComponent(Marlin.Button).OnClick:AddListener(function()
        if self.parent ~= nil then
            self.parent:OnItemTapped(self)
        end
    end)
end

function ItemCell:SetDataIndex(index)
    self.index = index
    self.count.Text = "#" .. index
end

return ItemCell
