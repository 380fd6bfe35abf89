using Heartstring.Engine;

/// <summary>Fires the "Play" trigger of an animator, for trying animations from a button.</summary>
public class AnimationTester_Animator : Component
{
    public Animator? animator;

    public void Init()
    {
        if (animator == null) animator = GetComponent<Animator>();
    }

    public void Play()
    {
        if (animator != null) animator.SetTrigger("Play");
        else Runner.Log.Warning("AnimationTester_Animator: no animator (call Init, or set it in the layout).", this);
    }
}
