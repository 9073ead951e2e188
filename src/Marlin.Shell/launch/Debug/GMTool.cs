using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Debug key chords (left shift + G, C, M, H) mapped to actions that Lua sets.</summary>
public sealed class GMTool : MonoSingleton<GMTool>
{
    public Action? openGm;
    public Action? copyPlayerId;
    public Action? mission;
    public Action? allHero;

    /// <summary>Unsets each action that <paramref name="match"/> picks (the Lua host drops those of a closed environment).</summary>
    public void DropActions(Func<Delegate, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        openGm = openGm != null && match(openGm) ? null : openGm;
        copyPlayerId = copyPlayerId != null && match(copyPlayerId) ? null : copyPlayerId;
        mission = mission != null && match(mission) ? null : mission;
        allHero = allHero != null && match(allHero) ? null : allHero;
    }

    /// <summary>Runs the action of each chord pressed this frame; nothing unless left shift is held.</summary>
    public void DoTestKey()
    {
        if (!Input.GetKey(KeyCode.LeftShift))
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.G))
        {
            openGm?.Invoke();
        }

        if (Input.GetKeyDown(KeyCode.C))
        {
            copyPlayerId?.Invoke();
        }

        if (Input.GetKeyDown(KeyCode.M))
        {
            mission?.Invoke();
        }

        if (Input.GetKeyDown(KeyCode.H))
        {
            allHero?.Invoke();
        }
    }
}
