using System.Numerics;

namespace SprigoRecycle.Engine;

/// <summary>
/// Screen rectangle of a UI object inside its canvas. Canvas space is in reference pixels
/// (1080 x 1920 unless the world says otherwise) with the origin at the TOP-LEFT and y growing DOWN:
/// anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right, and a positive
/// <see cref="anchoredPosition"/>.y moves the object down. A root rect transform (one without a rect
/// parent, such as a canvas object) always fills the whole canvas.
/// Rotation about z is counter-clockwise on screen for positive angles, as in world space.
/// Results are cached and recomputed only when this rect or an ancestor changed.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    // cache
    private int _cachedVersion = -1;
    private int _cachedParentStamp = -1;
    private RectTransform? _cachedParent;
    private int _stamp;
    private Vector2 _size;
    private Matrix3x2 _toCanvas;
    private Vector2 _canvasScale;
    private float _canvasAngle;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        if (pivot is { } p) this.pivot = p;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by nothing.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Size of the rectangle in its own (unscaled) pixels.</summary>
    public Vector2 size { get { Ensure(); return _size; } }

    /// <summary>Local rectangle relative to the pivot (unscaled).</summary>
    public RectF rect
    {
        get
        {
            Ensure();
            return new RectF(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        }
    }

    /// <summary>Maps a point of the local rect (pivot at 0,0) to canvas pixels.</summary>
    public Vector2 LocalToCanvas(Vector2 local) { Ensure(); return Vector2.Transform(local, _toCanvas); }

    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        Ensure();
        Matrix3x2.Invert(_toCanvas, out var inv);
        return Vector2.Transform(canvasPoint, inv);
    }

    /// <summary>Axis-aligned bounds in canvas pixels (rotation and scale applied).</summary>
    public RectF canvasRect
    {
        get
        {
            var r = rect;
            var a = Vector2.Transform(new Vector2(r.x, r.y), _toCanvas);
            var b = Vector2.Transform(new Vector2(r.xMax, r.y), _toCanvas);
            var c = Vector2.Transform(new Vector2(r.x, r.yMax), _toCanvas);
            var d = Vector2.Transform(new Vector2(r.xMax, r.yMax), _toCanvas);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>Scale accumulated from the canvas down to this rect.</summary>
    public Vector2 canvasScale { get { Ensure(); return _canvasScale; } }

    /// <summary>Rotation accumulated from the canvas, in degrees, counter-clockwise on screen.</summary>
    public float canvasAngle { get { Ensure(); return _canvasAngle; } }

    /// <summary>The pivot in canvas pixels; setting it moves <see cref="anchoredPosition"/>.</summary>
    public Vector2 canvasPosition
    {
        get { Ensure(); return _toCanvas.Translation; }
        set
        {
            var cur = canvasPosition;
            if (cur == value) return;
            var parentRect = ParentRect;
            Vector2 deltaLocal;
            if (parentRect is null) deltaLocal = value - cur;
            else
            {
                deltaLocal = parentRect.CanvasToLocal(value) - parentRect.CanvasToLocal(cur);
            }
            anchoredPosition = _anchoredPosition + deltaLocal;
        }
    }

    /// <summary>For UI objects the world position is the pivot in canvas pixels (z = 0).</summary>
    public override Vector3 position
    {
        get { var p = canvasPosition; return new Vector3(p.X, p.Y, 0f); }
        set => canvasPosition = new Vector2(value.X, value.Y);
    }

    /// <summary>Bumped each time the cached geometry is recomputed; lets dependants cache too.</summary>
    public int geometryStamp { get { Ensure(); return _stamp; } }

    internal RectTransform? ParentRect => gameObject.parent?.transform as RectTransform;

    private void Ensure()
    {
        var p = ParentRect;
        int parentStamp;
        if (p is not null) { p.Ensure(); parentStamp = p._stamp; }
        else parentStamp = gameObject.World.CanvasSizeVersion;
        if (_cachedVersion == _version && _cachedParentStamp == parentStamp && ReferenceEquals(_cachedParent, p)) return;
        _cachedVersion = _version;
        _cachedParentStamp = parentStamp;
        _cachedParent = p;
        _stamp++;
        Compute(p);
    }

    private void Compute(RectTransform? p)
    {
        var scale2 = new Vector2(localScale.X, localScale.Y);
        float angle = localEulerAngles.Z;
        if (angle > 180f) angle -= 360f;
        if (p is null)
        {
            var canvas = gameObject.World.CanvasSize;
            _size = canvas;
            var pivotPos = canvas * _pivot;
            _toCanvas = Matrix3x2.CreateScale(scale2) * Matrix3x2.CreateRotation(-angle * Vector3Ext.Deg2Rad) * Matrix3x2.CreateTranslation(pivotPos);
            _canvasScale = scale2;
            _canvasAngle = angle;
            return;
        }
        var parentSize = p._size;
        var parentMin = -p._pivot * parentSize;
        _size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var refPoint = parentMin + parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        var pivotInParent = refPoint + _anchoredPosition;
        var local = Matrix3x2.CreateScale(scale2) * Matrix3x2.CreateRotation(-angle * Vector3Ext.Deg2Rad) * Matrix3x2.CreateTranslation(pivotInParent);
        _toCanvas = local * p._toCanvas;
        _canvasScale = scale2 * p._canvasScale;
        _canvasAngle = angle + p._canvasAngle;
    }

    internal override WorldPose CaptureWorld() => new(new Vector3(canvasPosition, 0f), localRotation, localScale, ParentRect is not null);

    internal override void RestoreWorld(WorldPose pose)
    {
        if (pose.valid && ParentRect is not null) canvasPosition = new Vector2(pose.position.X, pose.position.Y);
    }
}
