namespace ParkDrive.Engine.Rendering;

/// <summary>How a material's colour is combined with what is already drawn.</summary>
public enum BlendMode { Opaque, AlphaBlend, Premultiplied, Additive }

/// <summary>
/// Surface settings of a renderer: colour, emission, blending, draw order, texture offset. Renderers share a
/// material unless they ask for their own copy, so changing a shared one changes every object that uses it.
/// Named properties follow the usual names ("_Color", "_EmissionColor", "_SrcBlend", "_DstBlend", "_ZWrite")
/// and keywords ("_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON", "_EMISSION").
/// </summary>
public sealed class Material : IColorTarget
{
    public const int GeometryQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentQueue = 3000;

    static int s_nextId;

    public string Name;
    /// <summary>The shader name of a moving water surface (waves and glints drawn by the window).</summary>
    public const string WaterShader = "Water";

    public string Shader = "Standard";
    public Color Color = Color.White;
    public Color EmissionColor = Color.Black;
    /// <summary>Sprite/texture name drawn on the surface (from the sprite registry), or null for plain colour.</summary>
    public string? MainTexture;
    public Vector2 MainTextureOffset;
    public Vector2 MainTextureScale = Vector2.One;
    /// <summary>-1: the shader's own queue (geometry, or transparent when a blending keyword is on).</summary>
    public int RenderQueue = -1;
    /// <summary>Draw both faces (thin things such as path strips).</summary>
    public bool DoubleSided;
    /// <summary>Ignore lights: the colour is shown as it is (sky, glowing signs, path strips).</summary>
    public bool Unlit;
    /// <summary>Draw without fog.</summary>
    public bool NoFog;
    /// <summary>Shows the sun's highlight (paint, glass, chrome); other surfaces are matte.</summary>
    public bool Glossy;

    int m_srcBlend = 1, m_dstBlend, m_zWrite = 1;
    readonly HashSet<string> m_keywords = new(StringComparer.Ordinal);
    Dictionary<string, Color>? m_colors;
    Dictionary<string, float>? m_floats;

    /// <summary>Unique per material object; lets a window cache its GPU state.</summary>
    public int Id { get; } = Interlocked.Increment(ref s_nextId);

    public Material(string name = "Material") { Name = name; }
    public Material(string name, Color color) { Name = name; Color = color; }

    /// <summary>A copy that can change without touching the original.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        RenderQueue = source.RenderQueue;
        DoubleSided = source.DoubleSided;
        Unlit = source.Unlit;
        NoFog = source.NoFog;
        Glossy = source.Glossy;
        m_srcBlend = source.m_srcBlend;
        m_dstBlend = source.m_dstBlend;
        m_zWrite = source.m_zWrite;
        foreach (var k in source.m_keywords) m_keywords.Add(k);
        if (source.m_colors is not null) m_colors = new Dictionary<string, Color>(source.m_colors);
        if (source.m_floats is not null) m_floats = new Dictionary<string, float>(source.m_floats);
    }

    Color IColorTarget.Color { get => Color; set => Color = value; }

    /// <summary>A transparent material with straight alpha blending (the usual "fade" set-up).</summary>
    public static Material Transparent(string name, Color color)
    {
        var m = new Material(name, color);
        m.SetInt("_SrcBlend", 5);
        m.SetInt("_DstBlend", 10);
        m.SetInt("_ZWrite", 0);
        m.EnableKeyword("_ALPHABLEND_ON");
        m.RenderQueue = TransparentQueue;
        return m;
    }

    public bool HasProperty(string name) => name switch
    {
        "_Color" or "_EmissionColor" or "_MainTex" or "_SrcBlend" or "_DstBlend" or "_ZWrite" => true,
        _ => (m_colors?.ContainsKey(name) ?? false) || (m_floats?.ContainsKey(name) ?? false),
    };

    public Color GetColor(string name)
    {
        switch (name)
        {
            case "_Color": return Color;
            case "_EmissionColor": return EmissionColor;
        }
        return m_colors is not null && m_colors.TryGetValue(name, out var c) ? c : Color.Clear;
    }

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color": Color = value; return;
            case "_EmissionColor": EmissionColor = value; return;
        }
        (m_colors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[name] = value;
    }

    public float GetFloat(string name) => name switch
    {
        "_SrcBlend" => m_srcBlend,
        "_DstBlend" => m_dstBlend,
        "_ZWrite" => m_zWrite,
        _ => m_floats is not null && m_floats.TryGetValue(name, out var f) ? f : 0f,
    };

    public void SetFloat(string name, float value)
    {
        switch (name)
        {
            case "_SrcBlend": m_srcBlend = (int)value; return;
            case "_DstBlend": m_dstBlend = (int)value; return;
            case "_ZWrite": m_zWrite = (int)value; return;
        }
        (m_floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[name] = value;
    }

    public int GetInt(string name) => (int)GetFloat(name);
    public void SetInt(string name, int value) => SetFloat(name, value);

    public void EnableKeyword(string keyword) => m_keywords.Add(keyword);
    public void DisableKeyword(string keyword) => m_keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

    public Vector2 GetTextureOffset(string name) => MainTextureOffset;
    public void SetTextureOffset(string name, Vector2 offset) => MainTextureOffset = offset;

    /// <summary>Depth writes: off for see-through materials.</summary>
    public bool ZWrite => m_zWrite != 0;

    /// <summary>The blending the material asks for, from its keywords and blend factors.</summary>
    public BlendMode Blend
    {
        get
        {
            if (m_keywords.Contains("_ALPHAPREMULTIPLY_ON")) return BlendMode.Premultiplied;
            if (m_keywords.Contains("_ALPHABLEND_ON")) return BlendMode.AlphaBlend;
            // Standard factors: 0 zero, 1 one, 5 source alpha, 10 one minus source alpha.
            if (m_dstBlend == 1) return BlendMode.Additive;
            if (m_dstBlend == 10) return m_srcBlend == 1 ? BlendMode.Premultiplied : BlendMode.AlphaBlend;
            return BlendMode.Opaque;
        }
    }

    /// <summary>Pixels below half alpha are dropped ("_ALPHATEST_ON").</summary>
    public bool AlphaTest => m_keywords.Contains("_ALPHATEST_ON");

    /// <summary>The queue the material is drawn in: its own, or the shader's default for its blending.</summary>
    public int ResolvedRenderQueue => RenderQueue >= 0 ? RenderQueue : (Blend == BlendMode.Opaque ? (AlphaTest ? AlphaTestQueue : GeometryQueue) : TransparentQueue);

    /// <summary>Drawn after the opaque pass, far to near, without depth writes.</summary>
    public bool IsTransparent => ResolvedRenderQueue > 2500;

    public override string ToString() => $"Material {Name} {Color}";
}
