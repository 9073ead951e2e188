-- One pooled row of the hero list; told its 1-based data index on every reuse.
local HeroItem = {}

function HeroItem:Init()
    self.rect = self.node:GetComponent(Marlin.RectNode)
    self.name = self.node:Find("name"):GetComponent(Marlin.Label)
    self.power = self.node:Find("power"):GetComponent(Marlin.Label)
    self.node:GetComponent(Marlin.Button).OnClick:AddListener(function()
        if self.parent ~= nil then
            self.parent:OnHeroTapped(self)
        end
    end)
end

function HeroItem:SetDataIndex(index)
    self.index = index
    self.name.Text = Heroes.HeroName(index)
    self.power.Text = tostring(Heroes.HeroPower(index))
end

return HeroItem
