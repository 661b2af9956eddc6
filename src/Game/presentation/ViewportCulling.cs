using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// Hides the children of a scrolled list that are not wholly inside the viewport (the drawing
/// has no clipping), without taking them out of the list's layout. With <see cref="horizontal"/>
/// it looks across instead of down: pages laid side by side, of any height.
/// </summary>
public class ViewportCulling : Component
{
    public RectTransform? viewport;
    public GameObject? content;
    public bool horizontal;

    public override void LateUpdate()
    {
        if (viewport is null || content is null) return;
        var view = viewport.canvasRect;
        for (int i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            if (child.transform is not RectTransform rect) continue;
            var r = rect.canvasRect;
            bool inside = horizontal
                ? r.x >= view.x - 1f && r.xMax <= view.xMax + 1f
                : r.y >= view.y - 1f && r.yMax <= view.yMax + 1f;
            var group = child.GetComponent<CanvasGroup>() ?? child.AddComponent<CanvasGroup>();
            group.alpha = inside ? 1f : 0f;
            group.blocksRaycasts = inside;
        }
    }
}
