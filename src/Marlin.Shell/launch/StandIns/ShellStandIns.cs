using Marlin.Engine;

namespace MarlinEngine
{
    /// <summary>
    /// STAND-IN for the audio middleware's bank-loading component until the sound issue: the
    /// boot scene's sound bank object carries it, disabled, and the launch enables it last.
    /// </summary>
    public sealed class SoundBankStandIn : Component
    {
        public static bool InitBankLoaded { get; private set; }

        /// <summary>Loads the middleware's initialisation bank (stand-in: remembers the call).</summary>
        public static void LoadInitBank() => InitBankLoaded = true;

        public static void Reset() => InitBankLoaded = false;
    }
}
