namespace Korvane.Engine;

/// <summary>
/// Marks a method that <see cref="SceneObject.SendMessage"/> and <see cref="SceneObject.BroadcastMessage"/>
/// may call by name. The method takes no parameter or one text. Unmarked methods are never reached by name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class MessageAttribute : Attribute
{
}
