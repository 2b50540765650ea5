namespace Trovenna.Engine.Content;

/// <summary>
/// A sky made of two sets of six pictures (the faces of a cube around the viewer) and a blend between
/// them: 0 shows the first set, 1 the second. The faces go by the names "_FrontTex", "_BackTex",
/// "_LeftTex", "_RightTex", "_UpTex", "_DownTex" (first set) and the same with "2" (second set);
/// the blend is "_Blend". Front looks along −Z, right along +X, up along +Y.
/// </summary>
public sealed class SkyMaterial
{
    public static readonly string[] FaceNames = { "_FrontTex", "_BackTex", "_LeftTex", "_RightTex", "_UpTex", "_DownTex" };
    public const string BlendName = "_Blend";

    public string Name;
    /// <summary>Faces of the first set in <see cref="FaceNames"/> order.</summary>
    public readonly Picture[] First = new Picture[6];
    /// <summary>Faces of the second set in <see cref="FaceNames"/> order.</summary>
    public readonly Picture[] Second = new Picture[6];
    private float _blend;
    public float Blend { get => _blend; set => _blend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    public SkyMaterial(string name = null) { Name = name ?? "sky"; }

    /// <summary>A material whose first set is the six given faces (front, back, left, right, up, down).</summary>
    public static SkyMaterial Of(string name, IReadOnlyList<Picture> faces)
    {
        var m = new SkyMaterial(name);
        for (int i = 0; i < 6 && i < faces.Count; i++) m.First[i] = faces[i];
        return m;
    }

    /// <summary>The face picture of a property name; null for a name that is not a face.</summary>
    public Picture GetTexture(string name) => Slot(name, out var set, out int i) ? set[i] : null;

    /// <summary>Sets a face by its property name; an unknown name is logged and changes nothing.</summary>
    public void SetTexture(string name, Picture picture)
    {
        if (Slot(name, out var set, out int i)) set[i] = picture;
        else Core.Log.Warning($"Sky material {Name} has no texture \"{name}\"");
    }

    public void SetFloat(string name, float value)
    {
        if (name == BlendName) Blend = value;
        else Core.Log.Warning($"Sky material {Name} has no value \"{name}\"");
    }

    public float GetFloat(string name) => name == BlendName ? Blend : 0f;

    /// <summary>
    /// The direction a pixel of a face shows, seen from inside the cube: u across, v down the picture
    /// (both 0..1, pixel centres). Painters colour each pixel by its direction, so the faces meet
    /// seamlessly whatever the picture size.
    /// </summary>
    public static System.Numerics.Vector3 FaceDirection(int face, float u, float v)
    {
        float s = 2 * u - 1, t = 2 * v - 1;
        var d = face switch
        {
            0 => new System.Numerics.Vector3(-s, -t, -1), // front, −Z
            1 => new System.Numerics.Vector3(s, -t, 1),   // back, +Z
            2 => new System.Numerics.Vector3(-1, -t, s),  // left, −X
            3 => new System.Numerics.Vector3(1, -t, -s),  // right, +X
            4 => new System.Numerics.Vector3(s, 1, t),    // up
            _ => new System.Numerics.Vector3(s, -1, -t),  // down
        };
        return System.Numerics.Vector3.Normalize(d);
    }

    private bool Slot(string name, out Picture[] set, out int index)
    {
        set = null; index = -1;
        if (name == null) return false;
        bool second = name.EndsWith('2');
        string bare = second ? name[..^1] : name;
        index = Array.IndexOf(FaceNames, bare);
        if (index < 0) return false;
        set = second ? Second : First;
        return true;
    }
}
