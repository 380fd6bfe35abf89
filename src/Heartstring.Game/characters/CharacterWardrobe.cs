/*
 * Hangs primitive shapes on the bones of a figure, for every hair style and cut at once, and hands
 * the look the lists it needs to show and paint them. Dress runs one method per body part, and
 * each of those places its pieces through a few helpers at the end of the class. A piece that
 * belongs to one style goes into the look's list of styled pieces, with its choice at the same
 * index in a second list, and also into a colour slot's list if that slot paints it. Plain skin
 * and shoes go into no list, so they are the same whatever is picked.
 */
using System.Numerics;
using Heartstring.Engine;
using static CharacterRig;

/// <summary>
/// The figure's skin and clothes, in shapes on its bones: a round head a third of its height,
/// a chunky body with hands and shoes, and every hair style and cut the look can pick from
/// (<see cref="CharacterLook"/> shows one of each and paints them in the three colour slots:
/// hair or hat, top, what is worn below). Sizes are in each bone's own space.
/// </summary>
internal static class CharacterWardrobe
{
    /// <summary>
    /// Needs the whole set of bones in place, and fills the look's lists by appending, so a second
    /// call on the same figure would double every shape and entry. The head's pieces go on
    /// HeadShapes, not on the Head bone, and so share its 0.3 drop towards the shoulders. One Arm
    /// and one Leg method serve both sides because their shapes all sit at x = 0; a piece set off
    /// to one side would need mirroring.
    /// </summary>
    public static void Dress(CharacterBones b, CharacterLook look)
    {
        Head(b.HeadShapes, look);
        Torso(b.Spine, look);
        Arm(b.UpperArmL, b.LowerArmL, look);
        Arm(b.UpperArmR, b.LowerArmR, look);
        Hips(b.Hips, look);
        Leg(b.UpperLegL, b.LowerLegL, b.FootL, look);
        Leg(b.UpperLegR, b.LowerLegR, b.FootR, look);
    }

    private static void Head(SceneObject head, CharacterLook look)
    {
        Skin(head, MeshKind.Sphere, FaceLayout.HeadCentre, FaceLayout.HeadSize);
        Skin(head, MeshKind.Sphere, new Vector3(-0.7f, 0.6f, 0.03f), new Vector3(0.2f, 0.3f, 0.16f));
        Skin(head, MeshKind.Sphere, new Vector3(0.7f, 0.6f, 0.03f), new Vector3(0.2f, 0.3f, 0.16f));

        // The crown: hair over the top and back, its line above the brows.
        var crown = new Vector3(0f, 0.92f, 0.18f);
        var crownSize = new Vector3(1.52f, 1.0f, 1.46f);
        // A piece carries a single choice, so a crown shared by six styles is made six times in
        // the same place. Cap and Beanie are left out because they bring their own cover for the
        // top of the head.
        foreach (var style in new[] { HairStyle.Short, HairStyle.Spiky, HairStyle.Ponytail, HairStyle.Bob, HairStyle.Long, HairStyle.Bun })
            Hair(head, look, style, MeshKind.Sphere, crown, crownSize);

        // Forward is -Z, so z = 0.24 sets this lower mass of hair towards the back, clear of the
        // face.
        Hair(head, look, HairStyle.Short, MeshKind.Sphere, new Vector3(0f, 0.62f, 0.24f), new Vector3(1.42f, 0.9f, 1.18f));

        Hair(head, look, HairStyle.Spiky, MeshKind.Sphere, new Vector3(0f, 0.62f, 0.24f), new Vector3(1.42f, 0.9f, 1.18f));
        // Positive roll leans a spike towards -X and positive pitch towards the back, so the signs
        // follow the position and the spikes fan outwards: the one at x = -0.34 rolls 28 degrees
        // to the left, the one at z = 0.46 pitches 40 degrees back.
        var spikes = new (Vector3 At, float Roll, float Pitch)[]
        {
            (new(0f, 1.22f, 0.12f), 0f, 10f), (new(-0.34f, 1.15f, 0.1f), 28f, 5f), (new(0.34f, 1.15f, 0.1f), -28f, 5f),
            (new(-0.18f, 1.15f, -0.22f), 14f, -28f), (new(0.18f, 1.15f, -0.22f), -14f, -28f), (new(0f, 1.1f, 0.46f), 0f, 40f),
        };
        // The product applies the pitch first and then the roll about the head's own Z; swapping
        // the factors would change the lean of spikes that have both.
        foreach (var (at, roll, pitch) in spikes)
            Hair(head, look, HairStyle.Spiky, MeshKind.Cone, at, new Vector3(0.34f, 0.36f, 0.34f)).Turn = Roll(roll) * Pitch(pitch);

        Hair(head, look, HairStyle.Cap, MeshKind.Sphere, new Vector3(0f, 0.98f, 0.1f), new Vector3(1.56f, 0.92f, 1.54f));
        // The brim: a flat disc pushed out in front, its negative pitch dipping the front edge.
        Hair(head, look, HairStyle.Cap, MeshKind.Cylinder, new Vector3(0f, 1.0f, -0.7f), new Vector3(1.0f, 0.07f, 0.78f)).Turn = Pitch(-8f);
        Hair(head, look, HairStyle.Cap, MeshKind.Sphere, new Vector3(0f, 1.36f, 0.12f), new Vector3(0.16f));

        Hair(head, look, HairStyle.Beanie, MeshKind.Sphere, new Vector3(0f, 1.02f, 0.12f), new Vector3(1.52f, 0.78f, 1.48f));
        Hair(head, look, HairStyle.Beanie, MeshKind.Cylinder, new Vector3(0f, 1.06f, 0.12f), new Vector3(1.6f, 0.22f, 1.54f));
        // Hair showing below the beanie. It is in the same slot as the hat, so both are painted
        // one colour.
        Hair(head, look, HairStyle.Beanie, MeshKind.Sphere, new Vector3(0f, 0.62f, 0.24f), new Vector3(1.42f, 0.86f, 1.18f));

        // Negative pitch swings the lower end backwards, so the tail stands away from the neck.
        Hair(head, look, HairStyle.Ponytail, MeshKind.Capsule, new Vector3(0f, 0.78f, 0.9f), new Vector3(0.42f, 1.1f, 0.42f)).Turn = Pitch(-32f);
        Hair(head, look, HairStyle.Ponytail, MeshKind.Sphere, new Vector3(0f, 1.08f, 0.74f), new Vector3(0.3f));

        Hair(head, look, HairStyle.Bob, MeshKind.Sphere, new Vector3(0f, 0.6f, 0.2f), new Vector3(1.66f, 1.2f, 1.56f));
        Hair(head, look, HairStyle.Bob, MeshKind.Sphere, new Vector3(0f, 1.14f, -0.4f), new Vector3(1.15f, 0.3f, 0.5f));

        Hair(head, look, HairStyle.Long, MeshKind.Capsule, new Vector3(0f, 0.22f, 0.42f), new Vector3(1.42f, 2.0f, 0.52f));
        Hair(head, look, HairStyle.Long, MeshKind.Capsule, new Vector3(-0.63f, 0.2f, -0.02f), new Vector3(0.32f, 1.2f, 0.3f));
        Hair(head, look, HairStyle.Long, MeshKind.Capsule, new Vector3(0.63f, 0.2f, -0.02f), new Vector3(0.32f, 1.2f, 0.3f));

        Hair(head, look, HairStyle.Bun, MeshKind.Sphere, new Vector3(0f, 1.1f, 0.68f), new Vector3(0.6f));
        Hair(head, look, HairStyle.Bun, MeshKind.Sphere, new Vector3(0f, 0.62f, 0.24f), new Vector3(1.42f, 0.9f, 1.18f));
    }

    private static void Torso(SceneObject spine, CharacterLook look)
    {
        // The chest reaches from the waist to the shoulders, where the head sits on it.
        foreach (var cut in new[] { TopCut.Tee, TopCut.LongSleeve })
        {
            // Tee and LongSleeve share this trunk; they differ by the collar below and by the
            // sleeves that Arm adds.
            Top(spine, look, cut, MeshKind.Capsule, new Vector3(0f, 0.5f, 0f), new Vector3(1.15f, 1.35f, 0.78f));
            Top(spine, look, cut, MeshKind.Sphere, new Vector3(-0.5f, 0.95f, 0f), new Vector3(0.5f));
            Top(spine, look, cut, MeshKind.Sphere, new Vector3(0.5f, 0.95f, 0f), new Vector3(0.5f));
        }
        // The neck joint is 1.15 above the spine bone, so the collar rings it, and being on the
        // spine it stays put when the head turns.
        Top(spine, look, TopCut.LongSleeve, MeshKind.Cylinder, new Vector3(0f, 1.17f, 0f), new Vector3(0.62f, 0.14f, 0.56f));

        Top(spine, look, TopCut.Hoodie, MeshKind.Capsule, new Vector3(0f, 0.48f, 0f), new Vector3(1.26f, 1.4f, 0.86f));
        Top(spine, look, TopCut.Hoodie, MeshKind.Sphere, new Vector3(-0.52f, 0.95f, 0f), new Vector3(0.54f));
        Top(spine, look, TopCut.Hoodie, MeshKind.Sphere, new Vector3(0.52f, 0.95f, 0f), new Vector3(0.54f));
        // The hood, lying behind the neck; the box after it is at the front, at negative z.
        Top(spine, look, TopCut.Hoodie, MeshKind.Sphere, new Vector3(0f, 1.08f, 0.36f), new Vector3(1.0f, 0.56f, 0.62f));
        Top(spine, look, TopCut.Hoodie, MeshKind.Box, new Vector3(0f, 0.2f, -0.42f), new Vector3(0.28f, 0.18f, 0.08f));

        // A fitted top flaring over the hips, bare shoulders.
        Top(spine, look, TopCut.DressTop, MeshKind.Capsule, new Vector3(0f, 0.52f, 0f), new Vector3(1.02f, 1.3f, 0.72f));
        Top(spine, look, TopCut.DressTop, MeshKind.Cone, new Vector3(0f, -0.02f, 0f), new Vector3(1.34f, 0.52f, 1.04f));
        // Goes through Styled, not Top: the shoulders appear only with this cut but stay out of
        // the top's slot, so they keep their skin colour.
        Styled(spine, look, TopCut.DressTop, MeshKind.Sphere, new Vector3(-0.47f, 0.96f, 0f), new Vector3(0.4f), CharacterPalette.Skin);
        Styled(spine, look, TopCut.DressTop, MeshKind.Sphere, new Vector3(0.47f, 0.96f, 0f), new Vector3(0.4f), CharacterPalette.Skin);
    }

    private static void Arm(SceneObject upper, SceneObject lower, CharacterLook look)
    {
        // Arm skin is there under every cut, so sleeves must be wider than it (0.4 over 0.3 here)
        // to hide it. DressTop adds nothing in this method, which leaves its arms bare.
        Skin(upper, MeshKind.Capsule, new Vector3(0f, -0.38f, 0f), new Vector3(0.3f, 0.9f, 0.3f));
        Top(upper, look, TopCut.Tee, MeshKind.Capsule, new Vector3(0f, -0.16f, 0f), new Vector3(0.42f, 0.52f, 0.42f));
        foreach (var cut in new[] { TopCut.Hoodie, TopCut.LongSleeve })
        {
            Top(upper, look, cut, MeshKind.Capsule, new Vector3(0f, -0.38f, 0f), new Vector3(0.4f, 0.96f, 0.4f));
            Top(lower, look, cut, MeshKind.Capsule, new Vector3(0f, -0.32f, 0f), new Vector3(0.35f, 0.74f, 0.35f));
        }
        Skin(lower, MeshKind.Capsule, new Vector3(0f, -0.36f, 0f), new Vector3(0.27f, 0.8f, 0.27f));
        Skin(lower, MeshKind.Sphere, new Vector3(0f, -0.8f, 0f), new Vector3(0.36f, 0.38f, 0.3f));
        Skin(lower, MeshKind.Sphere, new Vector3(0f, -0.7f, -0.15f), new Vector3(0.14f));
    }

    private static void Hips(SceneObject hips, CharacterLook look)
    {
        foreach (var cut in new[] { BottomCut.Trousers, BottomCut.Shorts })
            Bottom(hips, look, cut, MeshKind.Capsule, new Vector3(0f, 0.02f, 0f), new Vector3(1.02f, 0.78f, 0.72f));
        Bottom(hips, look, BottomCut.Skirt, MeshKind.Capsule, new Vector3(0f, 0.1f, 0f), new Vector3(0.94f, 0.62f, 0.68f));
        // Hangs from the hips and not from the legs, so a swinging leg does not carry it along.
        // The hips bone is half-turned, which makes no difference to pieces on its Y axis, but one
        // meant for z = -0.4 in the character's frame would have to be given z = 0.4 here.
        Bottom(hips, look, BottomCut.Skirt, MeshKind.Cone, new Vector3(0f, -0.3f, 0f), new Vector3(1.6f, 0.98f, 1.4f)).CastsShadow = true;
    }

    private static void Leg(SceneObject upper, SceneObject lower, SceneObject foot, CharacterLook look)
    {
        Bottom(upper, look, BottomCut.Trousers, MeshKind.Capsule, new Vector3(0f, -0.43f, 0f), new Vector3(0.48f, 1.06f, 0.48f));
        Bottom(lower, look, BottomCut.Trousers, MeshKind.Capsule, new Vector3(0f, -0.42f, 0f), new Vector3(0.42f, 0.96f, 0.42f));
        Bottom(upper, look, BottomCut.Shorts, MeshKind.Capsule, new Vector3(0f, -0.24f, 0f), new Vector3(0.52f, 0.66f, 0.52f));
        // Unlike the arms, legs have skin only for the cuts that bare them; trousers stand alone.
        // A new bottom cut that shows the leg must be added to this list, or there would be a gap
        // below it.
        foreach (var cut in new[] { BottomCut.Shorts, BottomCut.Skirt })
        {
            Styled(upper, look, cut, MeshKind.Capsule, new Vector3(0f, -0.45f, 0f), new Vector3(0.36f, 0.98f, 0.36f), CharacterPalette.Skin);
            Styled(lower, look, cut, MeshKind.Capsule, new Vector3(0f, -0.42f, 0f), new Vector3(0.32f, 0.95f, 0.32f), CharacterPalette.Skin);
        }
        // A rounded shoe on a pale sole, toes forward.
        Props.Shape(foot, MeshKind.Sphere, new Vector3(0f, -0.0f, -0.12f), new Vector3(0.42f, 0.3f, 0.66f), CharacterPalette.Shoes);
        // The ankle is 0.15 above the ground when standing, so a centre 0.11 below it puts the
        // sole just over the ground.
        Props.Shape(foot, MeshKind.Box, new Vector3(0f, -0.11f, -0.12f), new Vector3(0.4f, 0.07f, 0.6f), CharacterPalette.Soles);
    }

    // ---- pieces ----

    private static void Skin(SceneObject o, MeshKind kind, Vector3 at, Vector3 size) => Props.Shape(o, kind, at, size, CharacterPalette.Skin);

    /// <summary>
    /// Lists the piece twice, by style for showing and by slot for painting; Unset is only its
    /// colour until the slot is painted. The renderer is returned so that a caller can still turn
    /// it.
    /// </summary>
    private static MeshRenderer Hair(SceneObject o, CharacterLook look, HairStyle style, MeshKind kind, Vector3 at, Vector3 size)
    {
        var r = Styled(o, look, CharacterLook.Choice(style), kind, at, size, CharacterPalette.Unset);
        look._hairOrHat.Add(r);
        return r;
    }

    private static MeshRenderer Top(SceneObject o, CharacterLook look, TopCut cut, MeshKind kind, Vector3 at, Vector3 size)
    {
        var r = Styled(o, look, CharacterLook.Choice(cut), kind, at, size, CharacterPalette.Unset);
        look._top.Add(r);
        return r;
    }

    private static MeshRenderer Bottom(SceneObject o, CharacterLook look, BottomCut cut, MeshKind kind, Vector3 at, Vector3 size)
    {
        var r = Styled(o, look, CharacterLook.Choice(cut), kind, at, size, CharacterPalette.Unset);
        look._bottom.Add(r);
        return r;
    }

    /// <summary>
    /// For pieces with a fixed colour: they follow the cut but join no colour slot.
    /// </summary>
    private static MeshRenderer Styled(SceneObject o, CharacterLook look, TopCut cut, MeshKind kind, Vector3 at, Vector3 size, Vector4 colour)
        => Styled(o, look, CharacterLook.Choice(cut), kind, at, size, colour);

    private static MeshRenderer Styled(SceneObject o, CharacterLook look, BottomCut cut, MeshKind kind, Vector3 at, Vector3 size, Vector4 colour)
        => Styled(o, look, CharacterLook.Choice(cut), kind, at, size, colour);

    /// <summary>
    /// Every styled piece ends up here. The two lists are matched by index, so they must grow
    /// together: starting from empty lists, entries 0 to 5 are the six crowns and entry 6 is
    /// Short's lower hair. Adding to or removing from just one would pair all later pieces with the
    /// wrong choice.
    /// </summary>
    private static MeshRenderer Styled(SceneObject o, CharacterLook look, int choice, MeshKind kind, Vector3 at, Vector3 size, Vector4 colour)
    {
        var r = Props.Shape(o, kind, at, size, colour);
        look._styled.Add(r);
        look._styledAs.Add(choice);
        return r;
    }
}
