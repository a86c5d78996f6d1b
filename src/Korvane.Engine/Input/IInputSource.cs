namespace Korvane.Engine;

/// <summary>Reports a frame's raw input; the window host and the scripted session implement it.</summary>
public interface IInputSource
{
    InputFrame? Poll();
}
