using Heartstring.Engine;

/// <summary>Plays a clip player's default clip, for trying animations from a button.</summary>
public class AnimationTester_Legacy : Component
{
    public ClipPlayer? anim;

    public void Init()
    {
        if (anim == null) anim = GetComponent<ClipPlayer>();
    }

    public void Play()
    {
        if (anim != null) anim.Play();
        else Runner.Log.Warning("AnimationTester_Legacy: no clip player (call Init, or set it in the layout).", this);
    }
}
