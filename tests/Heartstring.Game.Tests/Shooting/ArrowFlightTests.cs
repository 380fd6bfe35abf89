using System.Numerics;
using Heartstring.Engine;
using Marlo.UI;
using static CharacterColor;

/// <summary>
/// An arrow goes where the aim ray struck: fired through the shooting controller, from the bow
/// mounted in front of the camera, at a character under any point the reticle can reach, it
/// sticks in that character, however far off the screen's centre and however fast it flies.
/// </summary>
public sealed class ArrowFlightTests : IDisposable
{
    /// <summary>Stage distance: the camera stops 50-80 units in front of a stage.</summary>
    private const float Far = 80f;

    private readonly ShootingWorld _world = new();

    public ArrowFlightTests() => _world.Runner.Interface.ScreenSize = new Vector2(720, 1280);

    public void Dispose() => _world.Dispose();

    private void Loaded() => _world.StepUntil(() => _world.Bow.IsReloaded, "the bow's reload loading it");

    /// <summary>The screen rectangle the shipped level screen lets the reticle's centre reach.</summary>
    private ScreenRect ReticleArea()
    {
        var screen = _world.Runner.Instantiate(GameContent.Library.GetTemplate("LevelScreen"));
        _world.Step();
        Assert.True(AutoplayAim.ReachableArea(screen.GetComponentInChildren<LevelUI>()!, out var area), "the level screen has no reticle area");
        screen.Destroy();
        _world.Step();
        return area;
    }

    /// <summary>A character whose body part <paramref name="part"/> lies on the camera ray through <paramref name="screen"/>, <paramref name="distance"/> away.</summary>
    private Character CharacterUnder(Vector2 screen, float distance, string part)
    {
        var c = _world.Character(Vector3.Zero, Sex.MALE, RED, BLUE, WHITE);
        c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing the camera
        _world.Step();
        // Held still: the idle sways a thin forearm off the aim while the bow loads.
        c.GetComponent<Animator>()!.Enabled = false;
        var ray = _world.Camera.ScreenPointToRay(screen);
        var centre = c.Object.FindDeep(Bone(part))!.GetComponent<Collider>()!.WorldCenter;
        c.Transform.Position += ray.Origin + ray.Direction * distance - centre;
        _world.Step();
        return c;
    }

    /// <summary>Shoots at <paramref name="screen"/> and waits for the arrow to stick; the part the aim ray struck, and the arrow.</summary>
    private (Collider Struck, Arrow Arrow) ShootAt(Vector2 screen)
    {
        Loaded();
        var ray = _world.Camera.ScreenPointToRay(screen);
        Assert.True(_world.Runner.Physics.CastRay(ray.Origin, ray.Direction, ShootingControll.MaxShotDistance, out var hit, ShootingControll.ShotMask), $"the aim at {screen} strikes nothing");
        var arrow = _world.Shooting.ArrowOne!;
        _world.Shooting.Shoot(new Vector3(screen, 0));
        Assert.True(arrow.IsOnAir, "no arrow left the bow");
        _world.StepUntil(() => arrow.IsAttached, $"the arrow shot at {screen} sticking (aimed at '{hit.Collider.Object.Name}', now at {arrow.Transform.Position})", cap: 120);
        return (hit.Collider, arrow);
    }

    private static string Bone(string path) => path[(path.LastIndexOf('/') + 1)..];

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.2f, 0.8f)]
    [InlineData(0.85f, 0.3f)]
    public void An_arrow_sticks_in_the_character_under_any_reachable_aim_point(float across, float up)
    {
        var area = ReticleArea();
        var aim = area.Min + (area.Max - area.Min) * new Vector2(across, up);
        var c = CharacterUnder(aim, 60f, CharacterRig.Spine);

        var (struck, arrow) = ShootAt(aim);

        Assert.Same(c, arrow.WholeCharacter);
        Assert.Same(struck.Transform, arrow.Target);
    }

    [Theory]
    [InlineData(CharacterRig.LowerArmL)]
    [InlineData(CharacterRig.LowerLegR)]
    public void An_arrow_at_full_speed_sticks_in_a_thin_limb(string limb)
    {
        var aim = _world.ScreenCentre + new Vector2(-150f, 250f);
        var c = CharacterUnder(aim, Far, limb);

        var (struck, arrow) = ShootAt(aim);

        Assert.Equal(Bone(limb), struck.Object.Name);
        Assert.Same(struck.Transform, arrow.Target);
        Assert.Same(c, arrow.WholeCharacter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_arrow_whose_target_moves_away_comes_back_and_the_pair_goes_on(bool secondMisses)
    {
        var left = _world.Part(new Vector3(-8, 0, -50), "Left");
        var right = _world.Part(new Vector3(8, 0, -50), "Right");
        var one = _world.Shooting.ArrowOne!;
        var second = _world.Shooting.ArrowSecond!;
        var holder = second.Transform.Parent;
        _world.Step();
        var rope = _world.Shooting.CurrentRope!.Rope!;
        float ropeAtStart = rope.RestLength;
        if (secondMisses)
        {
            Loaded();
            _world.Shooting.Shoot(_world.ScreenOf(left.Transform.Position));
            _world.StepUntil(() => one.IsAttached, "the first arrow sticking");
        }
        var missing = secondMisses ? second : one;
        int reloads = _world.Reloads;
        Loaded();

        _world.Shooting.Shoot(_world.ScreenOf(right.Transform.Position));
        right.Transform.Position += new Vector3(0, 30, 0);
        _world.StepSeconds(Arrow.SpentSeconds * 0.9f);
        Assert.True(missing.IsOnAir, "the arrow is spent before its second is out");
        _world.StepUntil(() => !missing.IsOnAir, "the arrow that struck nothing to be spent", cap: 30);

        Assert.False(missing.IsAttached);
        Assert.Same(holder, missing.Transform.Parent);
        Assert.Equal(reloads + 1, _world.Reloads);
        Assert.Equal(secondMisses ? 1 : 0, _world.Shooting.ShootedArrows);
        if (!secondMisses) Assert.Equal(ropeAtStart, rope.RestLength, 3);
        Loaded();
        Assert.Same(_world.Bow.ReloadArrowAttachPoint, missing.Transform.Parent);

        // The bow shoots the same arrow again, and the pair goes on as if the miss had not been.
        _world.Shooting.Shoot(_world.ScreenOf(left.Transform.Position + new Vector3(0, 0.5f, 0)));
        _world.StepUntil(() => missing.IsAttached, "the arrow shot again sticking");
        Assert.Same(left.Transform, missing.Target);
        if (secondMisses) Assert.Single(_world.Captions);
        else Assert.Equal(1, _world.Shooting.ShootedArrows);
    }
}
