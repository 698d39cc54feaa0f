using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;
using EImage = ParkDrive.Engine.UI.Image;
using GGame.Play;
using GGame.UI.Kit;

namespace ParkDrive.Desktop;

/// <summary>
/// When a drive begins, every sprite that the loaded scenes can show (inactive screens, badges and buttons
/// included, and the kept-alive screens) is painted and uploaded, and every label gets its layout record, so the
/// first time one appears mid-drive costs neither a paint nor memory.
/// </summary>
sealed class LevelWarmUp
{
    readonly TextureCache m_textures;
    readonly UiPainter m_painter;
    readonly List<Text> m_texts = new(256);
    readonly List<GameObject> m_roots = new(64);
    readonly List<EImage> m_images = new(256);
    readonly List<MeshRenderer> m_renderers = new(256);
    readonly List<ParticleEffect> m_effects = new(32);
    object? m_warmed;

    public LevelWarmUp(TextureCache textures, UiPainter painter)
    {
        m_textures = textures;
        m_painter = painter;
    }

    /// <summary>Call before drawing; does its work once per level built.</summary>
    public void BeforeDraw(EngineWorld world)
    {
        if (GamePlay.Instance is not { GameState: GameState.Gaming, Level: { } level } || ReferenceEquals(level, m_warmed)) return;
        m_warmed = level;
        m_painter.PrepareLargeText();
        world.Scenes.GetAllRootGameObjects(m_roots);
        for (int r = 0; r < m_roots.Count; r++) Warm(m_roots[r]);
        m_roots.Clear();
        // Nothing more is painted until the next level's screens: the painters' spare buffer may go.
        SpritePainter.DropSpare();
        // The garbage of the last drive, the screens since and this level's loading goes now, and the collector
        // gives the memory it held back: its first budget is tens of megabytes on a large cache, so without this
        // the heap grows with every level played until a collection happens to come by.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // Loading the level freed more C heap than it kept.
        NativeHeap.Trim();
    }

    void Warm(GameObject root)
    {
        root.GetComponentsInChildren(true, m_images);
        for (int i = 0; i < m_images.Count; i++) if (m_images[i].Sprite is { } name) m_textures.Get(name);
        root.GetComponentsInChildren(true, m_renderers);
        for (int i = 0; i < m_renderers.Count; i++)
            foreach (var mat in m_renderers[i].SharedMaterials)
                if (mat?.MainTexture is { } name) m_textures.Get(name);
        root.GetComponentsInChildren(true, m_effects);
        for (int i = 0; i < m_effects.Count; i++) m_textures.Get(m_effects[i].SpriteName ?? TextureCache.SoftDisc);
        root.GetComponentsInChildren(true, m_texts);
        for (int i = 0; i < m_texts.Count; i++) m_painter.Prepare(m_texts[i]);
        m_texts.Clear();
        m_images.Clear();
        m_renderers.Clear();
        m_effects.Clear();
    }
}
