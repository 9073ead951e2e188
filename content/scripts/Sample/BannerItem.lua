-- One banner cell of the carousel: told its 1-based data index and the selected one.
local BannerItem = {}

function BannerItem:Init()
    self.title = self.node:Find("title"):GetComponent(Marlin.Label)
end

function BannerItem:SetDataIndex(index, selected)
    self.index = index
    self.title.Text = Heroes.BannerTitle(index) .. (index == selected and " *" or "")
end

return BannerItem
