using Engine.EventSystems;

namespace Engine
{
    /// <summary>
    /// A component that can veto a UI hit at a screen point on its object or below it (masks clip hits to their
    /// rectangle, images can ignore transparent pixels).
    /// </summary>
    public interface ICanvasRaycastFilter
    {
        bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
    }
}

namespace Engine.EventSystems
{
    /// <summary>Finds what lies under a pointer for the event system: UI of a canvas, or colliders seen by a camera.</summary>
    public abstract class BaseRaycaster : TrackedBehaviour<BaseRaycaster>
    {
        static int _enableCounter;

        /// <summary>Enabled raycasters of active objects.</summary>
        public static IReadOnlyList<BaseRaycaster> all => Enabled;

        /// <summary>Grows each time a raycaster is enabled; later ones win ties between overlay canvases.</summary>
        internal int EnableOrder { get; private set; }

        public abstract Camera? eventCamera { get; }
        /// <summary>Higher sorts first among raycasters; overlay canvases use their sorting order.</summary>
        public virtual int sortOrderPriority => int.MinValue;
        /// <summary>Tie-break after <see cref="sortOrderPriority"/>.</summary>
        public virtual int renderOrderPriority => int.MinValue;
        /// <summary>Results of raycasters with the same root compare by draw depth.</summary>
        public virtual object rootRaycaster => this;

        /// <summary>Adds the hits under <paramref name="eventData"/>'s position to <paramref name="resultAppendList"/>.</summary>
        public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

        internal override void InvokeEnable()
        {
            EnableOrder = ++_enableCounter;
            base.InvokeEnable();
        }

        internal static void ResetAll()
        {
            Enabled.Clear();
            _enableCounter = 0;
        }

        /// <summary>Whether a screen point falls inside a camera's part of the screen.</summary>
        protected static bool InsideCameraRect(Camera cam, Vector2 screenPoint)
        {
            var r = cam.rect;
            return screenPoint.X >= r.xMin * Screen.width && screenPoint.X <= r.xMax * Screen.width
                && screenPoint.Y >= r.yMin * Screen.height && screenPoint.Y <= r.yMax * Screen.height;
        }
    }

    /// <summary>
    /// The order of hits, front first, as they are drawn: overlay canvases by sorting layer and order, then world and
    /// camera canvases, then world colliders (between cameras, the higher camera depth first). Within those: sorting
    /// layer, sorting order, draw depth within one canvas tree, distance from the camera, then the order found.
    /// </summary>
    public sealed class RaycastResultComparer : IComparer<RaycastResult>
    {
        public static readonly RaycastResultComparer Instance = new();

        public int Compare(RaycastResult lhs, RaycastResult rhs)
        {
            if (!ReferenceEquals(lhs.module, rhs.module) && lhs.module != null && rhs.module != null)
            {
                var lc = lhs.module.eventCamera;
                var rc = rhs.module.eventCamera;
                if (lc.Alive() && rc.Alive() && lc.depth != rc.depth) return rc.depth.CompareTo(lc.depth);
                if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority) return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
                if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority) return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
            }
            if (lhs.sortingLayer != rhs.sortingLayer) return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
            if (lhs.sortingOrder != rhs.sortingOrder) return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
            if (lhs.depth != rhs.depth && lhs.module != null && rhs.module != null && ReferenceEquals(lhs.module.rootRaycaster, rhs.module.rootRaycaster))
                return rhs.depth.CompareTo(lhs.depth);
            if (lhs.distance != rhs.distance) return lhs.distance.CompareTo(rhs.distance);
            return lhs.index.CompareTo(rhs.index);
        }
    }

    /// <summary>
    /// Hits 2D colliders seen by the camera on the same object. Hits sort by the sorting layer and order of the
    /// object's renderer (a sprite renderer) when it has one, then by distance from the camera.
    /// </summary>
    public class Physics2DRaycaster : BaseRaycaster
    {
        /// <summary>Layers (bits of <see cref="GameObject.layer"/>) whose colliders are hit.</summary>
        public int eventMask { get; set; } = -1;

        public override Camera? eventCamera => GetComponent<Camera>() is { } c && c.isActiveAndEnabled ? c : null;

        readonly List<Collider2D> _hits = new();

        public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
        {
            var cam = eventCamera;
            if (cam == null || !InsideCameraRect(cam, eventData.position)) return;
            var world = cam.ScreenToWorldPoint(new Vector3(eventData.position, 0f));
            var point = new Vector2(world.X, world.Y);
            Physics2D.CollectOverlaps(point, eventMask, _hits);
            var camZ = cam.transform.position.Z;
            var start = resultAppendList.Count;
            foreach (var collider in _hits)
            {
                var go = collider.gameObject;
                var distance = go.transform.position.Z - camZ;
                if (distance < 0f) continue; // behind the camera
                var renderer = go.GetComponent<Renderer>() ?? go.GetComponentInParent<Renderer>();
                resultAppendList.Add(new RaycastResult
                {
                    gameObject = go,
                    module = this,
                    distance = distance,
                    index = resultAppendList.Count - start,
                    sortingLayer = renderer != null ? SortingLayer.GetLayerValueFromName(renderer.sortingLayerName) : SortingLayer.GetLayerValueFromName("Default"),
                    sortingOrder = renderer?.sortingOrder ?? 0,
                    worldPosition = new Vector3(point, go.transform.position.Z),
                    worldNormal = -Vector3.UnitZ,
                    screenPosition = eventData.position,
                });
            }
            _hits.Clear();
        }
    }
}
