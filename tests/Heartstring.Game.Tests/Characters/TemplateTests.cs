using System.Numerics;
using Heartstring.Engine;
using static CharacterColor;

public sealed class TemplateTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The three colours go, in order, to hair or hat, top and bottom. Boy names no sex, so his
    /// checks also cover the default. Battle finds its enemies by object name, so renaming Girl or
    /// Boy means changing that list and the Find calls too.
    /// </summary>
    private const string Level = """
    { "root": { "name": "Stage", "children": [
        { "place": "character", "name": "Girl", "position": [-4, 0, -40],
          "set": { "Character": { "CharacterColor": ["PINK", "GREEN", "YELLOW"], "Sex": "FEMALE" } } },
        { "place": "character", "name": "Boy", "position": [4, 0, -40],
          "set": { "Character": { "CharacterColor": ["RED", "LIGHTGREEN", "ORANGE"] } } },
        { "place": "obstacle", "name": "Crate", "position": [0, 1.2, -45] },
        { "name": "Battle", "components": { "BattleStage": { "_stageType": "FINAL", "_enemyPopits": ["Girl", "Boy"] } } } ] } }
    """;

    private SceneObject LoadLevel()
    {
        var library = new ContentLibrary();
        // The level's "place" entries name character and obstacle, which the document does not
        // define; they have to come from the registered templates.
        CharacterTemplates.Register(library);
        library.AddDocument("level", Level);
        var level = _world.Runner.Instantiate(library.GetTemplate("level"));
        _world.Step();
        return level;
    }

    [Fact]
    public void A_level_places_characters_and_their_colours_and_sex_show_on_the_body()
    {
        var level = LoadLevel();
        var girl = level.Find("Girl")!.GetComponent<Character>()!;
        var boy = level.Find("Boy")!.GetComponent<Character>()!;
        var girlLook = girl.GetComponent<CharacterLook>()!;
        var boyLook = boy.GetComponent<CharacterLook>()!;

        Assert.All(girlLook._hairOrHat, r => Assert.Equal(CharacterPalette.Of(PINK), r.Colour));
        Assert.All(girlLook._top, r => Assert.Equal(CharacterPalette.Of(GREEN), r.Colour));
        Assert.All(girlLook._bottom, r => Assert.Equal(CharacterPalette.Of(YELLOW), r.Colour));
        Assert.All(boyLook._hairOrHat, r => Assert.Equal(CharacterPalette.Of(RED), r.Colour));
        Assert.All(boyLook._bottom, r => Assert.Equal(CharacterPalette.Of(ORANGE), r.Colour));
        // Each shows one hair style and one cut of each kind, of its own sex.
        Assert.Contains(girlLook.Hair, new[] { HairStyle.Ponytail, HairStyle.Bob, HairStyle.Long, HairStyle.Bun });
        Assert.Contains(boyLook.Hair, new[] { HairStyle.Short, HairStyle.Spiky, HairStyle.Cap, HairStyle.Beanie });
        Assert.NotEqual(TopCut.DressTop, boyLook.Top);
        Assert.NotEqual(BottomCut.Skirt, boyLook.Bottom);
        foreach (var look in new[] { girlLook, boyLook })
        {
            var shown = new[] { CharacterLook.Choice(look.Hair), CharacterLook.Choice(look.Top), CharacterLook.Choice(look.Bottom) };
            for (int i = 0; i < look._styled.Count; i++) Assert.Equal(shown.Contains(look._styledAs[i]), look._styled[i].Visible);
            for (int slot = 0; slot < 3; slot++) Assert.Contains(look.SlotPieces(slot)!, r => r.Visible);
        }
        Assert.Equal(Sex.MALE, boy.Sex);

        var stage = level.Find("Battle")!.GetComponent<BattleStage>()!;
        Assert.Equal(StageType.FINAL, stage.StageType);
        Assert.Equal(new[] { girl, boy }, stage.Enemies);
        Assert.NotNull(level.Find("Crate")!.GetComponent<FractureTrigger>());
    }

    [Fact]
    public void The_body_is_a_jointed_kinematic_ragdoll_about_four_and_a_half_units_tall()
    {
        var c = _world.Spawn(new Vector3(0, 0, 0), Sex.FEMALE, PINK, GREEN, BLUE);
        _world.Step();

        Assert.Equal(13, c.RagdollParts.Count);
        var joints = new List<LimbJoint>();
        c.Object.GetComponentsInChildren(joints);
        // Thirteen bodies in one tree need twelve joints: all but the root hang on the body of
        // their parent object.
        Assert.Equal(12, joints.Count);
        Assert.All(joints, j => Assert.Same(j.Object.Transform.Parent!.Object.GetComponent<RigidBody>(), j.ConnectedBody));
        Assert.All(c.RagdollParts, b => Assert.True(b.IsKinematic));
        Assert.All(c.RagdollParts, b => Assert.NotNull(b.Object.GetComponent<Collider>()));
        Assert.Single(c.RagdollParts.Select(b => b.Group).Distinct());
        Assert.NotEqual(0, c.RagdollParts[0].Group);

        var renderers = new List<MeshRenderer>();
        c.Object.GetComponentsInChildren(renderers);
        // Parts of the other sex stay on the body but hidden, so only visible renderers count for
        // the top. Size is the full height, hence the half.
        float top = renderers.Where(r => r.Visible).Max(r => r.WorldCentre.Y + r.Size.Y / 2f);
        float bottom = renderers.Min(r => r.WorldCentre.Y - r.Size.Y / 2f);
        Assert.InRange(top - bottom, 4.3f, 4.7f);
        Assert.InRange(bottom, -0.1f, 0.1f);
        var hips = c.GetComponent<Animator>()!.GetBone(HumanBone.Hips)!;
        Assert.InRange(hips.Position.Y, 1.9f, 2.1f);

        var place = c.GetComponentInChildren<CoupleMatePlace>()!;
        // The dot product with Forward gives the distance straight ahead, so a place beside the
        // character would score 0 and one behind it a negative number.
        Assert.True(Vector3.Dot(place.Transform.Position - c.Transform.Position, c.Transform.Forward) > 2f, "the kissing place is in front");
    }

    [Fact]
    public void Two_characters_get_separate_collision_groups()
    {
        var a = _world.Spawn(new Vector3(0, 0, 0), Sex.FEMALE, PINK, GREEN, BLUE);
        var b = _world.Spawn(new Vector3(5, 0, 0), Sex.MALE, PINK, GREEN, BLUE);
        _world.Step();
        Assert.NotEqual(a.RagdollParts[0].Group, b.RagdollParts[0].Group);
    }

    [Fact]
    public void The_crowd_does_not_breathe_in_step()
    {
        for (int i = 0; i < 5; i++) _world.Spawn(new Vector3(i * 5, 0, 0), Sex.MALE, RED, RED, RED);
        _world.Step();
        var animators = new List<Animator>();
        _world.Runner.FindAll(animators);
        // Distinct compares the floats exactly, so five characters need five different speeds.
        Assert.Equal(5, animators.Select(a => a.Speed).Distinct().Count());
        Assert.All(animators, a => Assert.InRange(a.Speed, 0.85f, 1.15f));
    }

    [Fact]
    public void Look_alike_colours_stay_apart()
    {
        var colours = Enum.GetValues<CharacterColor>();
        // The test a < b takes each pair once and skips a colour against itself, whose distance is
        // 0. The distance covers all four components, alpha included.
        foreach (var a in colours)
            foreach (var b in colours)
                if (a < b) Assert.True(Vector4.Distance(CharacterPalette.Of(a), CharacterPalette.Of(b)) > 0.3f, $"{a} and {b} are too close");
    }
}
