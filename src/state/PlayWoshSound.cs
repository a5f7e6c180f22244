
namespace Blueline.State;

/// <summary>Hook for UI animations: the swoosh through the sound manager, when there is one.</summary>
public sealed class PlayWoshSound : Component
{
    public void PlayWosheSound()
    {
        var sm = SoundManager.Instance;
        if (sm == null) return;
        sm.PlaySfx(sm.WoshClip!);
    }
}
