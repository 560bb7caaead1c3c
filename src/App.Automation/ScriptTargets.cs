using Engine;
using Engine.Raylib;

namespace App.Automation;

/// <summary>The real window: events join the mouse and keyboard in the host's input layer; shots are whole frames.</summary>
public sealed class WindowTarget(RaylibHost host) : IScriptTarget
{
    public Host Host => host;

    public void Inject(InputEvent e) => host.Inject(e);

    public void Screenshot(string path, Action<bool> done) => host.TakeScreenshot(path, done);
}

/// <summary>
/// The headless host: events go to its router's queue; shots are software captures of the canvas,
/// at <paramref name="shotScale"/> pixels a canvas unit (smaller shots take less time to draw).
/// </summary>
public sealed class HeadlessTarget(HeadlessHost host, float shotScale = 1f) : IScriptTarget
{
    public Host Host => host;

    public void Inject(InputEvent e) => host.Input.Enqueue(e);

    public void Screenshot(string path, Action<bool> done)
    {
        // After this frame's layout, like the window's shot of the drawn frame.
        host.Scheduler.EndOfFrame(() =>
        {
            try
            {
                host.Capture(host.Root, shotScale).SavePng(path);
                done(true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Screenshot '{path}' could not be written: {ex.Message}");
                done(false);
            }
        });
    }
}
