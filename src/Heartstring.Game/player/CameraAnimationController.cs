/*
 * Turns calls from the ride into parameters of the Animator on the same object: a bool that holds
 * the walk until Stop clears it, and triggers that each play one clip. Walk and Stop also show and
 * hide the player's wind object, which happens even when there is no Animator.
 */
using Heartstring.Engine;

/// <summary>Plays the camera's own animations: walk bob (with the wind streaks), jump, land and the kick of a shot.</summary>
public class CameraAnimationController : Component
{
    /// <summary>
    /// These names must match the parameters CameraClips declares.
    /// </summary>
    public static readonly int hashInWalk = Animator.StringToHash("Walk");
    public static readonly int hashInJump = Animator.StringToHash("Jump");
    public static readonly int hashInLand = Animator.StringToHash("Land");
    public static readonly int hashInAttack = Animator.StringToHash("Attack");

    private Animator? _animator;

    protected override void OnCreate() => _animator = GetComponent<Animator>();

    public void Walk()
    {
        SetWind(true);
        if (_animator != null) _animator.SetBool(hashInWalk, true);
    }

    public void Stop()
    {
        SetWind(false);
        if (_animator != null) _animator.SetBool(hashInWalk, false);
    }

    public void Jump() { if (_animator != null) _animator.SetTrigger(hashInJump); }

    public void Land() { if (_animator != null) _animator.SetTrigger(hashInLand); }

    public void DealDamage() { if (_animator != null) _animator.SetTrigger(hashInAttack); }

    private void SetWind(bool shown)
    {
        // Looked up on each call; with no player or no wind set, nothing is switched.
        var player = Player.In(Runner);
        if (player != null && player.AnimeWind != null) player.AnimeWind.Object.SetActive(shown);
    }
}
