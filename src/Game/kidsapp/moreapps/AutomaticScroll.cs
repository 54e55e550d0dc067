using System.Numerics;
using Engine;
using Engine.UI;

namespace KidsAppPlugin.Modules.MoreApps
{
    /// <summary>
    /// Content of a scroll view that drifts by itself along one axis and wraps around; once the maker's catalogue is
    /// ready the user can no longer drag or snap it.
    /// </summary>
    public abstract class DriftingScroll : Behaviour
    {
        public RectTransform? content;
        public float scrollSpeed;
        public bool isLooping = true;

        /// <summary>Distance from the start at which the content wraps (a height for the vertical drift).</summary>
        public float contentWidth;
        public Vector2 contentStartPosition;
        public bool isContentMoved;

        ScrollRect? scrollRect;
        ScrollSnap? scrollSnap;

        protected abstract bool AlongY { get; }

        /// <summary>Added to the position after each wrap.</summary>
        protected abstract float WrapOffset { get; }

        protected override void OnEnable()
        {
            scrollRect = GetComponent<ScrollRect>();
            scrollSnap = GetComponent<ScrollSnap>();
            if (content != null) contentStartPosition = content.AnchoredPosition;
        }

        protected override void Update()
        {
            if (content == null) return;
            if (MoreAppsHandler.Instance is { CanShowMoreApps: true })
            {
                if (scrollRect != null) scrollRect.Enabled = false;
                if (scrollSnap != null) scrollSnap.Enabled = false;
            }
            float d = scrollSpeed * World.Clock.DeltaTime;
            var p = content.AnchoredPosition + (AlongY ? new Vector2(0, d) : new Vector2(d, 0));
            content.AnchoredPosition = p;
            float away = AlongY ? MathF.Abs(p.Y - contentStartPosition.Y) : MathF.Abs(p.X - contentStartPosition.X);
            if (isLooping && !isContentMoved && away >= contentWidth)
            {
                float wrapped = (AlongY ? contentStartPosition.Y : contentStartPosition.X) - (d >= 0 ? 1 : -1) * contentWidth + WrapOffset;
                content.AnchoredPosition = AlongY ? contentStartPosition with { Y = wrapped } : contentStartPosition with { X = wrapped };
                isContentMoved = true;
                return;
            }
            if (isContentMoved && away < contentWidth) isContentMoved = false;
        }
    }

    /// <summary>Sideways drift: 120 units a second to the left, wrapping 1000 units from the start, 500 units on.</summary>
    public class AutomaticScroll : DriftingScroll
    {
        public float offset = 500;

        public AutomaticScroll()
        {
            scrollSpeed = -120;
            contentWidth = 1000;
        }

        protected override bool AlongY => false;
        protected override float WrapOffset => offset;
    }

    /// <summary>Upward drift: 80 units a second, wrapping 1380 units from the start.</summary>
    public class AutomaticScrollVertical : DriftingScroll
    {
        public AutomaticScrollVertical()
        {
            scrollSpeed = 80;
            contentWidth = 1380;
        }

        protected override bool AlongY => true;
        protected override float WrapOffset => 0;
    }
}
