/*
 * Turns the live scenes into one frame's draw list in two passes over the object trees. The first
 * pass walks the active scene, then the persistent one, collecting sprites and enabled canvases,
 * and stops descending at each such canvas. Both lists are then sorted, and the second pass walks
 * each canvas in its sorted place, appending UI items so that they form one contiguous range per
 * canvas. Alpha and button squash travel down that second walk as arguments, so siblings don't
 * affect each other. The world and the list are shared state, and Build must run the steps in this
 * order.
 */
using System.Numerics;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Rendering;

/// <summary>Fills the draw list from the live scenes without allocating.</summary>
internal sealed class DrawListBuilder(World world, DrawList list)
{
    /// <summary>
    /// Counter shared by sprites and canvases in visiting order. It is unique within a build, so it
    /// settles ties when sorting.
    /// </summary>
    private int _order;

    public void Build()
    {
        list.Clear();
        list.Frame = world.Time.frameCount;
        list.CanvasSize = world.CanvasSize;
        var cam = world.MainCamera;
        list.Camera = cam;
        // Without a main camera the centre, half height and background keep their previous values;
        // a null Camera tells the host to skip world sprites.
        if (cam is not null)
        {
            list.CameraCenter = cam.center;
            list.CameraHalfHeight = cam.orthographicSize;
            list.Background = cam.backgroundColor;
        }
        _order = 0;
        VisitScene(world.SceneManager.activeScene);
        VisitScene(world.SceneManager.persistentScene);
        SortSprites();
        SortCanvases();
        for (int i = 0; i < list.CanvasCount; i++)
        {
            ref var range = ref list.Canvases[i];
            // First changes meaning here, from registration number to index of the first UI item,
            // so canvases must already be sorted.
            range.First = list.UIItemCount;
            VisitUI(range.Canvas.gameObject, 1f, 1f, Vector2.Zero);
            range.Count = list.UIItemCount - range.First;
        }
        list.HasFocusRing = world.UI.TryGetFocusRing(out list.FocusRing);
    }

    private void VisitScene(Scene scene)
    {
        var roots = scene._roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(GameObject g)
    {
        if (!g._activeInHierarchy) return;
        var comps = g._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas canvas)
            {
                // A disabled canvas is passed over and its children are still walked as ordinary
                // world objects.
                if (!canvas._enabledState) continue;
                ref var range = ref list.AddCanvas();
                range.Canvas = canvas;
                range.SortingOrder = canvas.sortingOrder;
                range.First = _order++; // registration order for stable sorting
                range.Count = 0;
                return; // a canvas subtree is UI only
            }
            if (c is SpriteRenderer sr && sr._enabledState && sr.visible && sr.sprite is not null) AddSprite(sr);
        }
        var children = g._children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    private void AddSprite(SpriteRenderer sr)
    {
        var m = sr.transform.localToWorldMatrix;
        // TransformNormal leaves out the translation, so only scale and rotation shape the axes.
        // Size 2 on an object scaled by 3 gives an axis 6 long.
        var ax = Vector3.TransformNormal(new Vector3(sr.size.X, 0f, 0f), m);
        var ay = Vector3.TransformNormal(new Vector3(0f, sr.size.Y, 0f), m);
        // The slot may hold last frame's values, so every field has to be assigned.
        ref var item = ref list.AddSprite();
        item.Source = sr;
        item.Sprite = sr.sprite!;
        item.Position = m.Translation;
        item.AxisX = new Vector2(ax.X, ax.Y);
        item.AxisY = new Vector2(ay.X, ay.Y);
        item.Rotation = MathF.Atan2(ax.Y, ax.X);
        float sx = item.AxisX.Length();
        // a spin past 90 degrees about the up axis mirrors the sprite
        if (ax.X * ay.Y - ax.Y * ay.X < 0f) sx = -sx;
        item.Scale = new Vector2(sx, item.AxisY.Length());
        item.Color = sr.color;
        item.FlipX = sr.flipX;
        item.FlipY = sr.flipY;
        item.SortingOrder = sr.sortingOrder;
        item.Order = _order++;
    }

    /// <summary>
    /// Strict draw order: lower sorting order first, then larger z, then visiting order. With equal
    /// sorting orders, z 5 is drawn before z 2.
    /// </summary>
    private static bool Before(in SpriteDrawItem a, in SpriteDrawItem b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder;
        if (a.Position.Z != b.Position.Z) return a.Position.Z > b.Position.Z;
        return a.Order < b.Order;
    }

    /// <summary>
    /// In-place insertion sort, which allocates nothing. Its cost grows with the number of
    /// out-of-order pairs, so nearly ordered input is cheap.
    /// </summary>
    private void SortSprites()
    {
        var items = list.Sprites;
        for (int i = 1; i < list.SpriteCount; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && Before(x, items[j])) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    private void SortCanvases()
    {
        var items = list.Canvases;
        for (int i = 1; i < list.CanvasCount; i++)
        {
            var x = items[i];
            int j = i - 1;
            // First still holds the registration number here and keeps canvases of equal sorting
            // order in visiting order.
            while (j >= 0 && (x.SortingOrder < items[j].SortingOrder || (x.SortingOrder == items[j].SortingOrder && x.First < items[j].First)))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    // squash: p' = p * scale + offset (a pressed button shrinks its subtree about its centre)
    private void VisitUI(GameObject g, float alpha, float squash, Vector2 offset)
    {
        if (!g._activeInHierarchy || g.transform is not RectTransform rt) return;
        var comps = g._components;
        // Groups and buttons are applied before any graphic is emitted, so component order on the
        // object doesn't matter.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup cg && cg._enabledState) alpha *= cg.alpha;
            else if (c is Button b && b.isPressed && b.pressedScale != 1f)
            {
                var center = rt.LocalToCanvas(rt.rect.center) * squash + offset;
                float k = b.pressedScale;
                // Keeps the centre fixed. With centre x 100, scale 0.9 and offset 0, the new
                // offset is 10: x 100 stays at 100 and x 200 moves to 190.
                offset = center + (offset - center) * k;
                squash *= k;
            }
        }
        // Alpha is multiplied down the tree, so nothing below could become visible again and the
        // whole subtree is skipped.
        if (alpha <= 0f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr._enabledState) continue;
            var color = gr.color;
            // Only this graphic is skipped; a transparent parent still shows its children.
            if (color.a * alpha <= 0f) continue;
            ref var item = ref list.AddUI();
            item.Kind = gr.DrawKind;
            item.Source = gr;
            item.Sprite = gr.DrawSprite;
            item.Position = rt.canvasPosition * squash + offset;
            var scale = rt.canvasScale * squash;
            item.Scale = scale;
            // A mirrored object has negative scale; Size stays positive and the sign remains in
            // Scale.
            item.Size = rt.size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            item.Pivot = rt.pivot;
            item.Rotation = -rt.canvasAngle * Vector3Ext.Deg2Rad;
            item.Color = color.WithAlpha(color.a * alpha);
            var bounds = rt.canvasRect;
            item.Bounds = new RectF(bounds.x * squash + offset.X, bounds.y * squash + offset.Y, bounds.width * squash, bounds.height * squash);
        }
        var children = g._children;
        for (int i = 0; i < children.Count; i++) VisitUI(children[i], alpha, squash, offset);
    }
}
