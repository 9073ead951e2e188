-- Sample shop: signs in through the SDK facade, shows the player id that came back, and on
-- the shop button lists the products and buys the first one through the payment flow.
local json = require "json"

Shop = Shop or {}

local SHOP_TEMPLATE = "ui/sample-shop.json"
local PRODUCTS = { "pearl_60", "pearl_300", "pearl_980" }
local PAY_CHANNEL_GOOGLE = 2
local SDK = Marlin.VeltoSdkAdapter

local function label(root, path)
    return root:Find(path):GetComponent(Marlin.Label)
end

local function button(root, path)
    return root:Find(path):GetComponent(Marlin.Button)
end

function Shop.Start()
    local root = Marlin.Template.LoadFromPackage(SHOP_TEMPLATE):Instantiate(nil, nil)
    Shop.root = root
    Shop.panel = root:Find("shop")
    Shop.player = label(root, "account/player")
    Shop.products = label(root, "shop/products")
    Shop.result = label(root, "shop/result")
    Shop.playerId = nil
    Shop.busy = false

    button(root, "account/shop").OnClick:AddListener(Shop.Open)
    button(root, "account/login").OnClick:AddListener(function() SDK.showSwitchAccountView() end)

    -- The distribution channel: the test channel of the internal build.
    local channels = Marlin.ChannelManager.instance
    channels:Init("Test")
    channels:InitSDK(function() print("Shop: channel " .. channels:GetProductName() .. " ready") end)

    SDK.initIAP(PAY_CHANNEL_GOOGLE, function(ok) Shop.storeReady = ok end, function() SDK.onBizInfoResponse({ game = "marlin" }) end)
    SDK.RegisterAccountListener()
    SDK.Login()
end

-- Account events arrive as these globals.
function OnAccountCallbackLogin(userId, deviceId, authId)
    Shop.playerId = userId
    Shop.player.Text = "Player " .. userId
    print("Shop: signed in as player " .. userId)
end

function OnAccountCallbackLoginFail()
    Shop.playerId = nil
    Shop.player.Text = "Sign-in failed"
    print("Shop: sign-in failed")
end

function onAccountCallbackReload() Shop.player.Text = "Starting a new game" end
function onAccountCallbackBind(platform) Shop.result.Text = "Account bound (platform " .. platform .. ")" end
function OnAccountCallbackUpdatePassword(userId) Shop.player.Text = "Player " .. userId end
function onHikitsugiLoginFailed(code) Shop.player.Text = "Takeover failed (" .. code .. ")" end

function Shop.Open()
    if Shop.busy then
        return
    end

    if Shop.playerId == nil then
        Shop.panel:SetActive(true)
        Shop.result.Text = "Sign in first"
        return
    end

    Shop.busy = true
    Shop.panel:SetActive(true)
    Shop.result.Text = "Asking the store…"
    SDK.requestProductList(PRODUCTS, function(ok, text)
        if not ok then
            Shop.busy = false
            Shop.result.Text = "The store did not answer"
            print("Shop: the product list failed")
            return
        end

        local list = json.decode(text)
        local lines = {}
        for i, p in ipairs(list) do
            lines[i] = p.Title .. "  " .. p.DisplayPrice
        end

        Shop.products.Text = table.concat(lines, "\n")
        print("Shop: " .. #list .. " products")
        if #list == 0 then
            Shop.busy = false
            Shop.result.Text = "Nothing for sale"
            return
        end

        Shop.Buy(list[1])
    end)
end

function Shop.Buy(product)
    Shop.result.Text = "Buying " .. product.Title .. "…"
    local order = json.encode({
        productId = product.ProductId,
        productQuantity = 1,
        paidAmount = product.Price,
        paidCurrency = product.Currency,
        gameUid = Shop.playerId,
        payChannel = PAY_CHANNEL_GOOGLE,
    })
    SDK.purchase(order, function(state, message)
        Shop.busy = false
        if state == 0 then
            Shop.result.Text = "Bought " .. product.Title
        else
            Shop.result.Text = "Purchase failed: state " .. state .. " (" .. message .. ")"
        end
        print("Shop: purchase state " .. state)
    end)
end

return Shop
