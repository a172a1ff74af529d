using System.Numerics;
using Velkoran.Engine;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The Cave with three other players' copies going round the entry chamber (walking, running, crouch-walking) from
/// scripted streams, so the copies, their name tags and the tags' hiding behind rock can be seen without a room:
/// `--scene Copies`.
/// </summary>
public static class CopiesScene
{
    public const string Name = "Copies";

    public static void Register(World w) => w.Scenes.Register(Name, Build);

    public static void Build(World w, Scene scene)
    {
        CaveScene.Build(w, scene);
        w.CreateObject("Skip").AddComponent<SkipIntroCutscene>();
        var spawn = w.FindObjectOfType<PlayerController>()!.Transform.Position;
        var centre = spawn + new Vector3(4.5f, 0f, 2.5f);
        ScriptedCopy.Spawn(w, "skin_ravi", "Ravi", ScriptedCopy.Loop(centre, 2.2f, 2.4f));
        ScriptedCopy.Spawn(w, "skin_yuki", "Yuki", ScriptedCopy.Loop(centre, 3.6f, 5f, run: true, phase: 2f));
        ScriptedCopy.Spawn(w, "skin_ren", "Ren", ScriptedCopy.Loop(centre, 1.2f, 1.3f, crouch: true, phase: 4f));
    }
}
