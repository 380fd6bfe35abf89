namespace Heartstring.Desktop.Rendering;

/// <summary>The passes of a frame's 3D image, so the warm-up under the loading cover can meet them one at a time.</summary>
[Flags]
internal enum WorldPasses
{
    None = 0,
    SunShadow = 1,
    /// <summary>Lit and unlit solid shapes.</summary>
    Solid = 2,
    Outlines = 4,
    /// <summary>Blob shadows and transparent shapes.</summary>
    Blended = 8,
    Particles = 16,
    /// <summary>The grade and smoothing laying the image on the screen.</summary>
    Post = 32,
    All = SunShadow | Solid | Outlines | Blended | Particles | Post,
}
