using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>The intro scene's hand-over: one frame after it starts it loads the scene the editor names.</summary>
public sealed class IntroUI : Component
{
    public string sceneName = "";

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.EndOfFrame;
        Runtime.Scenes.Load(sceneName);
    }
}
