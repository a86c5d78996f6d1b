namespace Korvane.Engine;

/// <summary>The easing curves of <see cref="Easing"/>; the numbers are those stored in data and settings.</summary>
public enum EasingType
{
    Linear = 0,
    EaseInQuad = 1,
    EaseOutQuad = 2,
    EaseInOutQuad = 3,
    EaseInCubic = 4,
    EaseOutCubic = 5,
    EaseInOutCubic = 6,
    EaseInQuart = 7,
    EaseOutQuart = 8,
    EaseInOutQuart = 9,
    EaseInQuint = 10,
    EaseOutQuint = 11,
    EaseInOutQuint = 12,
    EaseInSine = 13,
    EaseOutSine = 14,
    EaseInOutSine = 15,
    EaseInCirc = 16,
    EaseOutCirc = 17,
    EaseInOutCirc = 18,
    EaseInElastic = 19,
    EaseOutElastic = 20,
    EaseInOutElastic = 21,
    EaseInBack = 22,
    EaseOutBack = 23,
    EaseInOutBack = 24,
    EaseInBounce = 25,
    EaseOutBounce = 26,
    EaseInOutBounce = 27,
}
