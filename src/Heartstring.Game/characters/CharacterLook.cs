using Heartstring.Engine;

/// <summary>
/// Paints a character from its <see cref="Character"/>: slot 0 of the colour list on the hair or
/// cap, slot 1 on the top, slot 2 on the trousers or skirt; and shows the silhouette of its sex
/// (long hair, ponytail and skirt, or short hair, cap and trousers). Runs on creation and again
/// on start, so colours and sex set by a level after the copy was made still show.
/// </summary>
public sealed class CharacterLook : Component
{
    internal List<MeshRenderer> _hairOrHat = new();
    internal List<MeshRenderer> _top = new();
    internal List<MeshRenderer> _bottom = new();
    /// <summary>Trousers on a man (slot 2), bare legs under a woman's skirt.</summary>
    internal List<MeshRenderer> _legs = new();
    internal List<MeshRenderer> _femaleOnly = new();
    internal List<MeshRenderer> _maleOnly = new();

    protected override void OnCreate() => Apply();

    protected override void OnStart() => Apply();

    public void Apply()
    {
        var character = GetComponent<Character>();
        if (character == null) { Runner.Log.Warning($"'{Object.Name}' has a CharacterLook but no Character to dress.", this); return; }
        Paint(_hairOrHat, CharacterPalette.OfSlot(character.CharacterColor, 0));
        Paint(_top, CharacterPalette.OfSlot(character.CharacterColor, 1));
        Paint(_bottom, CharacterPalette.OfSlot(character.CharacterColor, 2));
        bool female = character.Sex == Sex.FEMALE;
        Paint(_legs, female ? CharacterPalette.Skin : CharacterPalette.OfSlot(character.CharacterColor, 2));
        Show(_femaleOnly, female);
        Show(_maleOnly, !female);
    }

    /// <summary>
    /// Where a colour slot shows most: the centre of the largest visible piece painted in it
    /// (the cap or crown raised to the top of the head, so a mark there leaves the face clear).
    /// False when nothing of that slot shows.
    /// </summary>
    public bool SlotPoint(int slot, out System.Numerics.Vector3 point)
    {
        var pieces = SlotPieces(slot);
        point = default;
        MeshRenderer? best = null;
        float most = 0f;
        if (pieces == null) return false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var r = pieces[i];
            if (!r.Visible || !r.IsActiveAndEnabled) continue;
            float volume = r.Size.X * r.Size.Y * r.Size.Z;
            if (volume > most) { most = volume; best = r; }
        }
        if (best == null) return false;
        point = best.WorldCentre;
        if (slot == 0) point += best.Transform.Up * (best.Size.Y * 0.3f);
        return true;
    }

    /// <summary>The pieces painted in a colour slot (shown or not), or null for a slot past the third.</summary>
    internal List<MeshRenderer>? SlotPieces(int slot) => slot switch { 0 => _hairOrHat, 1 => _top, 2 => _bottom, _ => null };

    private static void Paint(List<MeshRenderer> renderers, System.Numerics.Vector4 colour)
    {
        for (int i = 0; i < renderers.Count; i++) renderers[i].Colour = colour;
    }

    private static void Show(List<MeshRenderer> renderers, bool visible)
    {
        for (int i = 0; i < renderers.Count; i++) renderers[i].Visible = visible;
    }
}
