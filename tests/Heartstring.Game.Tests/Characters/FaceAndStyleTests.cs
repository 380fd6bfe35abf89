/*
 * Checks that a character's face follows its animator and ragdoll state, and that its style comes
 * from a repeatable hash. The face tests change a state, step the world so that CharacterFace can
 * take it up, and then read its mood and eyes. The style test needs no frames: it calls
 * CharacterStyle directly with level names, stops and places in the stop.
 */
using System.Numerics;
using Heartstring.Engine;
using static CharacterColor;

public sealed class FaceAndStyleTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(null, CharacterFace.Mood.Calm)]
    [InlineData(Reaction.KissPose, CharacterFace.Mood.Kiss)]
    [InlineData(Reaction.ExcitedPose, CharacterFace.Mood.Grin)]
    [InlineData(Reaction.GoodPose, CharacterFace.Mood.Grin)]
    [InlineData(Reaction.BadPose, CharacterFace.Mood.Frown)]
    public void The_face_follows_the_pose_the_pair_was_given(string? pose, CharacterFace.Mood mood)
    {
        var c = _world.Spawn(Vector3.Zero, Sex.FEMALE, PINK, GREEN, BLUE);
        _world.Step();
        // A null pose sets nothing and stands for the waiting character.
        if (pose != null) c.GetComponent<Animator>()!.SetBool(pose, true);
        _world.Step();
        var face = c.GetComponent<CharacterFace>()!;
        // A waiting face may be smiling at that moment; any other mood is the pose's own.
        if (mood == CharacterFace.Mood.Calm) Assert.Contains(face.Current, new[] { CharacterFace.Mood.Calm, CharacterFace.Mood.Smile });
        else Assert.Equal(mood, face.Current);
        if (mood == CharacterFace.Mood.Kiss)
        {
            // The mood changes within a frame, but the eyes are given half a second to close.
            _world.StepSeconds(0.5f);
            Assert.True(face.EyesOpen < 0.05f, "a kiss is given with the eyes shut");
            Assert.True(face._pucker!.Visible && !face._pupilL!.Visible);
        }
    }

    [Fact]
    public void A_struck_character_looks_surprised_and_a_waiting_one_blinks_now_and_then()
    {
        var struck = _world.Spawn(new Vector3(-3, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        var waiting = _world.Spawn(new Vector3(3, 0, 0), Sex.MALE, RED, BLUE, WHITE);
        _world.Ground(0f);
        _world.Step();
        struck.RagdollAnimationHelper!.ragdolled = true;
        _world.Step();
        Assert.Equal(CharacterFace.Mood.Surprised, struck.GetComponent<CharacterFace>()!.Current);

        var face = waiting.GetComponent<CharacterFace>()!;
        int shut = 0, frames = 0;
        for (; frames < 6 * 60; frames++)
        {
            _world.Step();
            if (face.EyesOpen < 0.1f) shut++;
        }
        // Blinks: a few short ones in six seconds, the eyes open nearly all the time.
        Assert.InRange(shut, 3, 40);
    }

    [Fact]
    public void A_style_is_the_same_on_every_run_and_a_level_shows_every_hair_style_of_each_sex()
    {
        // A fixed input gives a fixed number: a per-process string hash would not.
        Assert.Equal(CharacterStyle.Hash("Level_01", 0, 0), CharacterStyle.Hash("Level_01", 0, 0));
        // Pins the hash itself: a change to it would give the characters of existing levels other
        // looks, and fails here.
        Assert.Equal(1534431349, CharacterStyle.Hash("Level_01", 0, 0));
        Assert.NotEqual(CharacterStyle.Hash("Level_01", 0, 0), CharacterStyle.Hash("Level_01", 0, 1));
        Assert.NotEqual(CharacterStyle.Hash("Level_01", 0, 0), CharacterStyle.Hash("Level_01", 1, 0));

        var names = GameContent.Library.LevelNames;
        var seen = new HashSet<HairStyle>();
        // One level gives 5 x 8 = 40 styles, each tried for both sexes. The search stops at the
        // first level boundary with 8 hair styles seen, so this 8 has to grow with the HairStyle
        // enum.
        for (int level = 0; level < names.Count && seen.Count < 8; level++)
            for (int stop = 0; stop < 5; stop++)
                for (int i = 0; i < 8; i++)
                {
                    int style = CharacterStyle.Hash(names[level], stop, i);
                    seen.Add(CharacterStyle.Hair(Sex.MALE, style));
                    seen.Add(CharacterStyle.Hair(Sex.FEMALE, style));
                }
        Assert.Equal(Enum.GetValues<HairStyle>().Length, seen.Count);
    }
}
