using System.Numerics;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Player.Scripts;

/// <summary>One step of a scripted session; <see cref="Number"/> counts from 1 as the script is read.</summary>
internal abstract record ScriptStep(int Number);

internal sealed record WaitSeconds(int Number, float Seconds) : ScriptStep(Number);

internal sealed record WaitFrames(int Number, int Frames) : ScriptStep(Number);

internal sealed record WaitState(int Number, AppState State) : ScriptStep(Number);

internal sealed record WaitLog(int Number, string Text, float Timeout) : ScriptStep(Number);

internal sealed record Tap(int Number, Vector2 Point) : ScriptStep(Number);

internal sealed record PressKey(int Number, Key Key) : ScriptStep(Number);

/// <summary>One finger from a screen point to another (0..1, origin top-left) over seconds of game time.</summary>
internal sealed record Drag(int Number, Vector2 From, Vector2 To, float Duration) : ScriptStep(Number);
/// <summary>Two fingers about the centre of the screen, their distance changed by <see cref="Scale"/> over <see cref="Duration"/> seconds of game time.</summary>
internal sealed record Pinch(int Number, float Scale, float Duration) : ScriptStep(Number);

internal sealed record DeepLink(int Number, string Url) : ScriptStep(Number);

internal sealed record PauseApp(int Number) : ScriptStep(Number);

internal sealed record ResumeApp(int Number) : ScriptStep(Number);

internal sealed record Screenshot(int Number, string Path) : ScriptStep(Number);

internal sealed record ExpectLog(int Number, string Text, bool Present) : ScriptStep(Number);

internal sealed record ExpectState(int Number, AppState State) : ScriptStep(Number);

/// <summary>An interface element (by object path) or a text is on screen, or (not <paramref name="Present"/>) is not.</summary>
internal sealed record ExpectUI(int Number, string What, bool Present) : ScriptStep(Number);
/// <summary>The augmentation of that id is (or, with <paramref name="Shown"/> false, is not) visible on screen.</summary>
internal sealed record ExpectShown(int Number, string Augmentation, bool Shown) : ScriptStep(Number);

/// <summary>The last value a colour mark or a QR code gave is <paramref name="Value"/>.</summary>
internal sealed record ExpectDecoded(int Number, string Value) : ScriptStep(Number);

/// <summary>A move of the simulated device; finished once the device has stopped and the tracking layer has seen it there.</summary>
internal abstract record DeviceStep(int Number, float Duration) : ScriptStep(Number);

internal sealed record DeviceLookAt(int Number, string Target, float Distance, float Tilt, float Roll, float Duration) : DeviceStep(Number, Duration);

internal sealed record DeviceLookAway(int Number, float Duration) : DeviceStep(Number, Duration);

/// <summary>A move to a position; without a rotation (Euler degrees) the device keeps its own.</summary>
internal sealed record DeviceMoveTo(int Number, Vector3 Position, Vector3? Rotation, float Duration) : DeviceStep(Number, Duration);

/// <summary>What the navigation bar's photo button does; done once the photo has been taken.</summary>
internal sealed record TakePhoto(int Number) : ScriptStep(Number);

/// <summary>What its video button does: a recording of that many seconds of game time, started and stopped; done once the file is finished (or the recording failed).</summary>
internal sealed record RecordVideo(int Number, float Seconds) : ScriptStep(Number);

/// <summary>A file matching the pattern exists ("~" is the home folder; * and ? only in the last part).</summary>
internal sealed record ExpectFile(int Number, string Pattern) : ScriptStep(Number);
