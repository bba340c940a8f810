using Engine;
using Engine.UI;

/// <summary>
/// Tells the farm's camera where the board's tiles cover the screen with opaque pixels, so the sky, the meadow and
/// the scenery under them are not drawn there: each run of such tiles in a row is one rectangle, and runs of equal
/// width one under another are one.
/// </summary>
public class BoardCover : Behaviour, IWorldCover
{
    // Editor-set:
    public Camera? _camera;
    /// <summary>The tiles in cell order, row by row.</summary>
    public Image[] _tiles = [];
    public int _columns = 1;

    /// <summary>Neighbouring tiles meet edge to edge; what their arithmetic leaves between them is far under a pixel.</summary>
    const float Join = 0.01f;

    protected override void OnEnable()
    {
        if (_camera.Alive()) _camera.worldCover = this;
    }

    protected override void OnDisable()
    {
        if (_camera.Alive() && ReferenceEquals(_camera.worldCover, this)) _camera.worldCover = null;
    }

    // The covers as last worked out, and what they held for: a board standing still gives the same ones each frame,
    // and asking every tile again cost a tenth of a new farm's frame.
    readonly List<Rect> _kept = new();
    OpaqueAreasKey? _keptAt;
    Transform? _root;

    public void CollectCovers(Camera camera, List<Rect> into)
    {
        if (!isActiveAndEnabled || _columns <= 0) return;
        var key = KeyNow();
        if (key != null && key == _keptAt)
        {
            into.AddRange(_kept);
            return;
        }
        var first = into.Count;
        CollectAfresh(into);
        _kept.Clear();
        for (var i = first; i < into.Count; i++) _kept.Add(into[i]);
        _keptAt = key;
    }

    /// <summary>What every tile's answer depends on, taken at the lowest object holding them all; null when nothing can be kept.</summary>
    OpaqueAreasKey? KeyNow()
    {
        if (_tiles.Length == 0 || !_tiles[0].Alive()) return null;
        var camera = _tiles[0].canvas?.EventCamera;
        // The tiles stay under the root found last while the structure of their tree stands.
        if (_root.Alive() && _keptAt is { } kept && Image.OpaqueAreasUnder(_root, camera) is { } now
            && now.Structure == kept.Structure && now.LooseStructure == kept.LooseStructure) return now;
        _root = CommonRoot();
        return _root.Alive() ? Image.OpaqueAreasUnder(_root, camera) : null;
    }

    Transform? CommonRoot()
    {
        for (var root = _tiles[0].transform.parent; root != null; root = root.parent)
        {
            var holdsAll = true;
            foreach (var tile in _tiles)
                if (!tile.Alive() || !tile.transform.IsChildOf(root)) { holdsAll = false; break; }
            if (holdsAll) return root;
        }
        return null;
    }

    /// <summary>The covers worked out from every tile now, without what was kept.</summary>
    public void CollectAfresh(List<Rect> into)
    {
        if (_columns <= 0) return;
        var first = into.Count;
        for (var row = 0; row * _columns < _tiles.Length; row++)
        {
            Rect? run = null;
            for (var column = 0; column < _columns && row * _columns + column < _tiles.Length; column++)
            {
                var tile = _tiles[row * _columns + column];
                if (!tile.Alive() || !tile.OpaqueArea(out var area))
                {
                    Add(into, first, run);
                    run = null;
                }
                else if (run is { } r && Near(area.xMin, r.xMax) && Near(area.yMin, r.yMin) && Near(area.yMax, r.yMax))
                    run = Rect.MinMaxRect(r.xMin, r.yMin, area.xMax, r.yMax);
                else
                {
                    Add(into, first, run);
                    run = area;
                }
            }
            Add(into, first, run);
        }
    }

    /// <summary>Adds a row's run, or grows the run of the row above when it has the same width and ends where this begins.</summary>
    static void Add(List<Rect> into, int first, Rect? run)
    {
        if (run is not { } r) return;
        for (var i = first; i < into.Count; i++)
        {
            var above = into[i];
            if (!Near(above.xMin, r.xMin) || !Near(above.xMax, r.xMax) || !Near(above.yMax, r.yMin)) continue;
            into[i] = Rect.MinMaxRect(above.xMin, above.yMin, above.xMax, r.yMax);
            return;
        }
        into.Add(r);
    }

    static bool Near(float a, float b) => MathF.Abs(a - b) < Join;
}
