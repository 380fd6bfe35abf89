/*
 * Animates the sandbox scene from the runner's clock. Each frame the posts, panel and ring take
 * values computed straight from the current time, while drops and coins wait for stored due times.
 * A drop destroys the current ragdoll before spawning the next from the template, and keeps the
 * new one so that a button press can puff at its position. A press leaves the timers alone.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Desktop.Sandbox;

/// <summary>
/// Keeps the sandbox moving: the rope's posts sway, the ragdoll is dropped again every few
/// seconds with a puff and a thunk, bursts of effects, the panel fades in and out.
/// </summary>
internal sealed class SandboxDirector : Component
{
    public Transform? PostA;
    public Transform? PostB;
    public Template? Ragdoll;
    public SceneObject? CurrentRagdoll;
    public ParticleEffect? Puff;
    public ParticleEffect? Confetti;
    public ParticleEffect? Sparkle;
    public AlphaGroup? Panel;
    public Label? Counter;
    public Image? Ring;
    public float DropEvery = 5f;

    private float _nextDrop;
    private int _coins;
    private float _nextCoin;

    protected override void OnStart() => Drop();

    protected override void OnFrame()
    {
        float t = Runner.Clock.Time;
        if (PostA != null) PostA.Position = new Vector3(-7f + MathF.Sin(t * 0.9f) * 2.5f, 4.5f + MathF.Sin(t * 1.7f) * 0.8f, -6f);
        if (PostB != null) PostB.Position = new Vector3(7f + MathF.Sin(t * 1.1f + 1f) * 2.5f, 4.5f + MathF.Cos(t * 1.3f) * 0.8f, -6f);
        if (Panel != null) Panel.Alpha = 0.5f + 0.5f * MathF.Sin(t * 1.4f);
        // Multiplied before the remainder is taken, so the ring fills over four seconds and starts
        // again: t = 5 gives 1.25 % 1 = 0.25.
        if (Ring != null) Ring.FillAmount = t * 0.25f % 1f;
        if (t >= _nextDrop) Drop();
        if (t >= _nextCoin)
        {
            _nextCoin = t + 0.6f;
            _coins++;
            if (Counter != null) Counter.Text = _coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The pitch climbs with the count and wraps every six coins: coin 5 plays at 1.4, coin
            // 6 is back at 1.
            Runner.Services.Audio.Play(SoundNames.CoinTick, 0.6f, 1f + (_coins % 6) * 0.08f);
        }
    }

    private void Drop()
    {
        // Set before the template check, so without a template the next try comes after DropEvery
        // seconds, not on the next frame.
        _nextDrop = Runner.Clock.Time + DropEvery;
        if (Ragdoll == null) return;
        if (CurrentRagdoll != null) CurrentRagdoll.Destroy();
        var rng = Runner.Random;
        var at = new Vector3(rng.Range(-2f, 2f), 7f, 4f);
        var turn = Quaternion.CreateFromYawPitchRoll(rng.Range(-1f, 1f), rng.Range(-0.6f, 0.6f), rng.Range(-0.6f, 0.6f));
        CurrentRagdoll = Runner.Instantiate(Ragdoll, at, turn);
        var body = CurrentRagdoll.GetComponent<RigidBody>();
        if (body != null) body.ApplyImpulse(new Vector3(rng.Range(-4f, 4f), 0f, rng.Range(-3f, 0f)));
        if (Puff != null) { Puff.Transform.Position = at; Puff.Play(); }
        if (Confetti != null) Confetti.Play();
        if (Sparkle != null) Sparkle.Play();
        Runner.Services.Audio.Play(SoundNames.Puff);
    }

    /// <summary>The interface button's press: a puff where the ragdoll is, and a click.</summary>
    public void PuffNow()
    {
        Runner.Services.Audio.Play(SoundNames.Click, 1f, 1f, SoundPlace.OfPress(Runner));
        if (Puff != null && CurrentRagdoll != null)
        {
            Puff.Transform.Position = CurrentRagdoll.Transform.Position;
            Puff.Play();
        }
    }
}
