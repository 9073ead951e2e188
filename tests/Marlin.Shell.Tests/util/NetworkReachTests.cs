/*
 * Checks how network interfaces are reduced to a number from 0 to 2, and which source GetInternet
 * takes its answer from. Classify works on plain records, so the table cases do not depend on the
 * machine, whereas the system test can only compare the answers with each other. A value set by
 * the program or in the settings takes the place of the system's answer. A last test follows the
 * script call for keeping the screen awake down to a recording backend service.
 */
using System.Net.NetworkInformation;
using Marlin.Engine;
using MarlinEngine;
using Nic = MarlinEngine.NetworkReach.Interface;

namespace Marlin.Shell.Tests.Util;

/// <summary>Platform queries: reachability from the system's interfaces (and the setting that fixes it), keeping the screen awake.</summary>
public sealed class NetworkReachTests : ShellTestBase
{
    private static readonly Nic Lan = new("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, true, true);
    private static readonly Nic Wifi = new("wlan0", NetworkInterfaceType.Wireless80211, OperationalStatus.Up, true, true);
    /// <summary>
    /// Differs from Lan only in its name, so the result of 1 instead of 2 must come from the name.
    /// </summary>
    private static readonly Nic Modem = new("wwan0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, true, true);
    /// <summary>
    /// The status is Unknown rather than Up, yet the interface still counts as connected.
    /// </summary>
    private static readonly Nic Ppp = new("ppp0", NetworkInterfaceType.Ppp, OperationalStatus.Unknown, true, true);
    private static readonly Nic Loopback = new("lo", NetworkInterfaceType.Loopback, OperationalStatus.Up, true, true);
    private static readonly Nic Vpn = new("tun0", NetworkInterfaceType.Tunnel, OperationalStatus.Up, true, true);

    /// <summary>
    /// Loopback and tunnel interfaces give 0 however healthy they look, a modem or PPP link alone
    /// gives 1, and a working LAN or wireless link gives 2. The higher result wins, as with Modem
    /// and Wifi together, but an interface that is down adds nothing.
    /// </summary>
    public static TheoryData<Nic[], int> Cases => new()
    {
        { [], 0 },
        { [Loopback, Vpn], 0 },
        { [Lan], 2 },
        { [Wifi with { Status = OperationalStatus.Down }], 0 },
        { [Lan with { HasGateway = false }], 0 }, // a network with no way out
        { [Lan with { HasAddress = false }], 0 }, // link-local or no address yet
        { [Modem], 1 },
        { [Ppp], 1 },
        { [Modem, Wifi], 2 },
        { [Loopback, Ppp, Lan with { Status = OperationalStatus.Down }], 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interfaces_give_the_reachability(Nic[] interfaces, int expected) =>
        Assert.Equal(expected, NetworkReach.Classify(interfaces));

    [Fact]
    public void The_system_is_asked_unless_a_setting_or_the_program_fixes_the_answer()
    {
        // An earlier override or remembered answer would hide the system's, so both are cleared
        // before the comparison.
        GameUtility.InternetReachability = null;
        NetworkReach.Forget();
        var system = NetworkReach.Classify(NetworkReach.Interfaces());
        Assert.InRange(system, 0, 2);
        Assert.Equal(system, GameUtility.GetInternet());
        Assert.Equal(system, NetworkReach.Current());

        try
        {
            foreach (var (value, expected) in new[] { ("0", 0), ("1", 1), ("2", 2), ("auto", system) })
            {
                Settings.Set(GameUtility.ReachabilitySetting, value);
                Assert.Equal(expected, GameUtility.GetInternet());
            }

            // An unknown value falls back to the system's answer. It is read twice but must be
            // reported only once, or frequent callers would flood the log.
            Settings.Set(GameUtility.ReachabilitySetting, "wifi");
            Assert.Equal(system, GameUtility.GetInternet());
            Assert.Equal(system, GameUtility.GetInternet());
            Assert.Single(Errors(), e => e.Contains("platform.internetReachability = \"wifi\"", StringComparison.Ordinal));

            // The program's own value applies while the setting still holds the unknown text.
            GameUtility.InternetReachability = 1;
            Assert.Equal(1, GameUtility.GetInternet());
        }
        finally
        {
            Settings.Set(GameUtility.ReachabilitySetting, null);
        }
    }

    /// <summary>
    /// Records each request instead of touching a display and reports success.
    /// </summary>
    private sealed class Sleep : IScreenSleep
    {
        public List<bool> Calls { get; } = [];

        public bool KeepAwake(bool awake)
        {
            Calls.Add(awake);
            return true;
        }
    }

    [Fact]
    public void Never_sleep_from_a_script_holds_the_display()
    {
        var sleep = new Sleep();
        FrameLoop.Start(new NullBackend(new BackendServices { ScreenSleep = sleep }));
        using var lua = new Marlin.Lua.LuaEnv();
        ShellModules.RegisterLua(lua);
        lua.DoString("Marlin.GameUtility.NeverSleep()");
        Assert.Equal(DevicePlatform.NeverSleep, DevicePlatform.SleepTimeout);
        Assert.True(Screen.KeptAwake);
        lua.DoString("Marlin.DevicePlatform.SleepTimeout = 30");
        // One request per change: NeverSleep asks to hold the display, and the timeout of 30 lets
        // it go.
        Assert.Equal([true, false], sleep.Calls);
    }
}
