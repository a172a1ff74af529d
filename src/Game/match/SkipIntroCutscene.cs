using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>Ends the level's intro text and frees the player on its first frame, then stays off.</summary>
public class SkipIntroCutscene : Component
{
    protected override void Update()
    {
        World.FindObjectOfType<GameControll>()?.MpSkipCutscene();
        var pc = World.FindObjectOfType<PlayerController>();
        if (pc != null) pc.locked = false;
        Enabled = false;
    }
}
