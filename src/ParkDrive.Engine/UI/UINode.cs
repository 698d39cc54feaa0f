namespace ParkDrive.Engine.UI;
/// <summary>
/// The UI pass's view of one object's components: its rectangle, the groups and canvases that shape what is
/// below, and the graphics and controls in list order. Kept on the rectangle while the component list is
/// unchanged; components are only ever appended or removed (and never come back), so the list's length and
/// last entry identify its contents.
/// </summary>
internal sealed class UINode
{
    public struct Entry
    {
        public Behaviour Behaviour;
        public bool IsGraphic;
        /// <summary>Position in the component list.</summary>
        public int Index;
    }

    public readonly RectTransform Rect;
    public readonly Behaviour[] Layout;
    public readonly Entry[] Ui;
    readonly int m_count;
    readonly Component m_last;

    UINode(RectTransform rect, Behaviour[] layout, Entry[] ui, int count, Component last)
    {
        Rect = rect;
        Layout = layout;
        Ui = ui;
        m_count = count;
        m_last = last;
    }

    public bool Matches(List<Component> comps) => comps.Count == m_count && ReferenceEquals(comps[m_count - 1], m_last);

    /// <summary>
    /// The view of an object whose rectangle is its second component (as every UI object made in code has it),
    /// or null: then the pass reads the list itself.
    /// </summary>
    public static UINode? For(List<Component> comps)
    {
        if (comps.Count < 2 || comps[1] is not RectTransform rect || rect.m_destroyed) return null;
        var node = rect.m_node;
        if (node is not null && node.Matches(comps)) return node;
        node = Make(rect, comps);
        rect.m_node = node;
        return node;
    }

    static UINode? Make(RectTransform rect, List<Component> comps)
    {
        int layout = 0, ui = 0;
        for (int i = 2; i < comps.Count; i++)
        {
            var c = comps[i];
            // A second rectangle or a component on its way out: leave such objects to the plain reading.
            if (c.m_destroyed || c is RectTransform || c is Transform) return null;
            if (c is CanvasGroup || c is Canvas) layout++;
            else if (c is Graphic || c is Selectable) ui++;
        }
        var l = layout == 0 ? Array.Empty<Behaviour>() : new Behaviour[layout];
        var u = ui == 0 ? Array.Empty<Entry>() : new Entry[ui];
        layout = ui = 0;
        for (int i = 2; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup || c is Canvas) l[layout++] = (Behaviour)c;
            else if (c is Graphic g) u[ui++] = new Entry { Behaviour = g, IsGraphic = true, Index = i };
            else if (c is Selectable s) u[ui++] = new Entry { Behaviour = s, Index = i };
        }
        return new UINode(rect, l, u, comps.Count, comps[^1]);
    }
}
