using System.Collections;
using Velkoran.Engine;

/// <summary>
/// The boot component: the boot scene binds a call to <see cref="LoadScenee"/>, which loads the menu scene in the
/// background and lets it take over once the load reaches 90 %. It starts nothing by itself.
/// </summary>
#pragma warning disable CS8981 // the boot component keeps its lower-case name
public class intro : Component
#pragma warning restore CS8981
{
    public const string MenuSceneName = "MultiplayerMenu";

    public void LoadScenee() => LoadScene(MenuSceneName);

    public void LoadScene(string name) => StartRoutine(LoadSceneAsync(name));

    public IEnumerator LoadSceneAsync(string name)
    {
        var op = Scenes.LoadAsync(name);
        op.AllowSceneActivation = false;
        while (true)
        {
            if (op.IsDone) yield break;
            if (op.Progress >= 0.9f) op.AllowSceneActivation = true;
            yield return null;
        }
    }
}
