/*
 * Delivers a pointer event to the components of a game object that implement the matching handler
 * interface. Is ties each kind to its interface and Live filters out destroyed or inactive
 * components; the lookups and Execute rely on both. ExecuteHierarchy joins the two halves: it
 * climbs from a start object to the nearest one with a live handler, then runs the handlers there.
 * The class keeps no state, and handlers reached in one call share the caller's event data.
 */
namespace ParkDrive.Engine.UI;

/// <summary>
/// A new kind needs a case both in Is, which otherwise answers false, and in the switch in Execute.
/// </summary>
internal enum PointerHandlerKind { Down, Up, Click, Enter, Exit, BeginDrag, Drag, EndDrag, Drop }

/// <summary>Calls handlers on objects without allocating (no delegates, no interface lists).</summary>
internal static class PointerDispatch
{
    static bool Is(Component c, PointerHandlerKind kind) => kind switch
    {
        PointerHandlerKind.Down => c is IPointerDownHandler,
        PointerHandlerKind.Up => c is IPointerUpHandler,
        PointerHandlerKind.Click => c is IPointerClickHandler,
        PointerHandlerKind.Enter => c is IPointerEnterHandler,
        PointerHandlerKind.Exit => c is IPointerExitHandler,
        PointerHandlerKind.BeginDrag => c is IBeginDragHandler,
        PointerHandlerKind.Drag => c is IDragHandler,
        PointerHandlerKind.EndDrag => c is IEndDragHandler,
        PointerHandlerKind.Drop => c is IDropHandler,
        _ => false,
    };

    /// <summary>
    /// A component that is not a Behaviour is ruled out only by being destroyed.
    /// </summary>
    static bool Live(Component c) => !c.m_destroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    public static bool Has(GameObject go, PointerHandlerKind kind)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (Is(comps[i], kind) && Live(comps[i])) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="start"/> upwards that handles <paramref name="kind"/>.</summary>
    public static GameObject? FindHandler(GameObject? start, PointerHandlerKind kind)
    {
        // A null start skips the loop and gives null.
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!go.m_destroyed && Has(go, kind)) return go;
        }
        return null;
    }

    /// <summary>Calls every live handler of <paramref name="kind"/> on one object. True when there was one.</summary>
    public static bool Execute(GameObject? go, PointerHandlerKind kind, PointerEventData data)
    {
        if (go is null || go.m_destroyed || !go.ActiveInHierarchy) return false;
        bool any = false;
        var comps = go.m_components;
        // Count is read again on each pass, because a handler may change the components while the
        // loop runs.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Tested just before each call, so a component disabled by an earlier handler is
            // skipped.
            if (!Is(c, kind) || !Live(c)) continue;
            // Set before the call, so a handler that throws still counts as found.
            any = true;
            // Caught per component: one failing handler is logged and the rest still run.
            try
            {
                switch (kind)
                {
                    case PointerHandlerKind.Down: ((IPointerDownHandler)c).OnPointerDown(data); break;
                    case PointerHandlerKind.Up: ((IPointerUpHandler)c).OnPointerUp(data); break;
                    case PointerHandlerKind.Click: ((IPointerClickHandler)c).OnPointerClick(data); break;
                    case PointerHandlerKind.Enter: ((IPointerEnterHandler)c).OnPointerEnter(data); break;
                    case PointerHandlerKind.Exit: ((IPointerExitHandler)c).OnPointerExit(data); break;
                    case PointerHandlerKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(data); break;
                    case PointerHandlerKind.Drag: ((IDragHandler)c).OnDrag(data); break;
                    case PointerHandlerKind.EndDrag: ((IEndDragHandler)c).OnEndDrag(data); break;
                    case PointerHandlerKind.Drop: ((IDropHandler)c).OnDrop(data); break;
                }
            }
            catch (Exception e) { Log.Error($"{c.GetType().Name} pointer handler on \"{go.Name}\" failed: {e}"); }
            // A handler may destroy its own object; the remaining components then get no call.
            if (go.m_destroyed) break;
        }
        return any;
    }

    /// <summary>Runs the handler on the first object upwards that has one; returns that object.</summary>
    public static GameObject? ExecuteHierarchy(GameObject? start, PointerHandlerKind kind, PointerEventData data)
    {
        // The climb stops at the first match, so objects further up do not get the event.
        var target = FindHandler(start, kind);
        if (target is not null) Execute(target, kind, data);
        return target;
    }
}
