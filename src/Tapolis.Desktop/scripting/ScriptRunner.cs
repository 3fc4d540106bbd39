namespace Tapolis.Desktop.Scripting;

/// <summary>What a script can do to the running game; each call lands in the input phase of a frame.</summary>
internal interface IScriptHost
{
    void Press(string name);
    void Click(float canvasX, float canvasY);
    void Wheel(float canvasX, float canvasY, float notches);
    void SetSlider(string name, float value);
    void Pause();
    void Resume();
    void Screenshot(string path);
    void Type(string text);
    void Quit(string reason);
}

/// <summary>
/// Plays a script one frame at a time. Commands up to the next wait run in the input phase of the current
/// frame; a wait lets that many frames tick. Running off the end is a quit.
/// </summary>
internal sealed class ScriptRunner
{
    private const double SecondsEpsilon = 1e-5;
    private readonly Script _script;
    private readonly IScriptHost _host;
    private int _next;
    private int _framesLeft;
    private double _secondsLeft;

    public ScriptRunner(Script script, IScriptHost host)
    {
        _script = script;
        _host = host;
    }

    public bool Done { get; private set; }

    public void Step(float deltaTime)
    {
        if (Done) return;
        if (_framesLeft > 0)
        {
            _framesLeft--;
            return;
        }
        if (_secondsLeft > SecondsEpsilon)
        {
            _secondsLeft -= deltaTime;
            return;
        }

        var commands = _script.Commands;
        while (_next < commands.Count)
        {
            var c = commands[_next++];
            switch (c.Verb)
            {
                case ScriptVerb.WaitFrames:
                    if (c.Frames > 0)
                    {
                        // This frame is the first of the wait.
                        _framesLeft = c.Frames - 1;
                        return;
                    }
                    break;
                case ScriptVerb.WaitSeconds:
                    if (c.Seconds > SecondsEpsilon)
                    {
                        _secondsLeft = c.Seconds - deltaTime;
                        return;
                    }
                    break;
                case ScriptVerb.Press:
                    _host.Press(c.Name!);
                    break;
                case ScriptVerb.Click:
                    _host.Click(c.X, c.Y);
                    break;
                case ScriptVerb.Wheel:
                    _host.Wheel(c.X, c.Y, c.Value);
                    break;
                case ScriptVerb.Slider:
                    _host.SetSlider(c.Name!, c.Value);
                    break;
                case ScriptVerb.Pause:
                    _host.Pause();
                    break;
                case ScriptVerb.Resume:
                    _host.Resume();
                    break;
                case ScriptVerb.Screenshot:
                    // The picture is of this frame; what the script does next belongs to the frames after it.
                    _host.Screenshot(c.Name!);
                    return;
                case ScriptVerb.Type:
                    _host.Type(c.Name!);
                    break;
                case ScriptVerb.Quit:
                    Done = true;
                    _host.Quit($"script line {c.Line}");
                    return;
            }
        }

        Done = true;
        _host.Quit("end of script");
    }
}
