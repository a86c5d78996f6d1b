namespace Korvane.Platform.Machines;

/// <summary>The kinds of value a machine variable holds; the manifest spells them as <see cref="VariableTypes"/> lists.</summary>
public enum VariableType
{
    Float,
    Int,
    Bool,
    String,
    Vector2,
    Vector3,
    Color,

    /// <summary>A <see cref="System.Numerics.Quaternion"/>.</summary>
    Rotation,

    /// <summary>An engine <see cref="Korvane.Engine.Rect"/>.</summary>
    Rect,
    SceneObject,
    Material,
    Texture,

    /// <summary>Any component (of <see cref="Variable.ObjectType"/> when that is given).</summary>
    Component,

    /// <summary>One of a list of names, held as its index (<see cref="EnumVariable"/>).</summary>
    Enum,

    /// <summary>A list of values of one element type (<see cref="ArrayVariable"/>).</summary>
    Array,
}
