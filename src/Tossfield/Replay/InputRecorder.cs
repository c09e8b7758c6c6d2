using Tossfield.Engine;

namespace Tossfield.Replay;

/// <summary>
/// Records what the world's input was in every frame, and the frame's real time step, so the run can be
/// played back. Frames are kept in memory and written once at the end.
/// </summary>
public sealed class InputRecorder
{
    private readonly World _world;
    private readonly Action _capture;

    public InputRecorder(World world, InputRecording recording)
    {
        _world = world;
        Recording = recording;
        _capture = Capture;
        world.AddSystem(FramePhase.Input, _capture);
    }

    public InputRecording Recording { get; }

    public void Save(string path)
    {
        _world.RemoveSystem(FramePhase.Input, _capture);
        Recording.Save(path);
    }

    private void Capture()
    {
        var input = _world.Input;
        var p = input.PointerPosition;
        Recording.Frames.Add(new RecordedFrame(_world.Clock.UnscaledDeltaTime, p.X, p.Y, input.PointerHeld, InputRecording.KeyMask(input)));
    }
}
