-- Hot-fix module: started and stopped by the host.
HotfixMain = HotfixMain or {}

function HotfixMain.Start()
    print("HotfixMain.Start")
end

function HotfixMain.Stop()
    print("HotfixMain.Stop")
end

return HotfixMain
