using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>The loader that only plays the start jingle; moving on to the next scene is the scene's own business.</summary>
public sealed class LoaderUI : Component
{
    public AudioSource? audioSource;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.EndOfFrame;
        StartJingle.Apply(Runtime, audioSource);
    }
}
