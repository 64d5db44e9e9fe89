using System.Text.Json;
using Orvo.Bridge;
using Orvo.Core.IOC;
using Orvo.Core.Session;
using Orvo.Core.Util;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix;

/// <summary>
/// Receives the host's pushes by method name while the reading stage exists. A push whose text is not
/// JSON, or whose value has the wrong type, is logged and changes nothing.
/// </summary>
public sealed class NativeCallUnity : AutoRegisterComponent
{
    protected override void Awake()
    {
        base.Awake();
        ReadingSession.Current.State<DesktopAdapter.PushRoute>().Receiver = Route;
    }

    /// <summary>Hands a push to the stage's receiver; false when there is none or the method is unknown.</summary>
    public static bool Route(string method, string? argument)
    {
        var receiver = IOC.Resolve<NativeCallUnity>();
        if (receiver is null || receiver.IsDestroyed) return false;
        switch (method)
        {
            case nameof(NxNativeDiamondNumber): receiver.NxNativeDiamondNumber(argument); return true;
            case nameof(NxNativeShowOrHideDiamond): receiver.NxNativeShowOrHideDiamond(argument); return true;
            case nameof(ApplicationFocus): receiver.ApplicationFocus(argument); return true;
            case nameof(RestartRead): receiver.RestartRead(argument); return true;
            case nameof(CloseRead): receiver.CloseRead(argument); return true;
            default:
                Log.Warning("NativeCallUnity: unknown push " + method + "; dropped.");
                return false;
        }
    }

    /// <summary>The JSON text of the push's "Result"; none when absent or when the push is not JSON.</summary>
    public static string? Result(string? response)
    {
        if (string.IsNullOrEmpty(response)) return null;
        try
        {
            using var doc = JsonDocument.Parse(response);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("Result", out var r)
                ? JsonWriter.Render(r) : null;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            // ArgumentException: a lone surrogate, text that is not Unicode at all.
            Log.Error("NativeCallUnity: a push that is not JSON was dropped (" + ex.Message + ").");
            return null;
        }
    }

    public void NxNativeDiamondNumber(string? response)
    {
        var result = Result(response);
        if (result is null) return;
        Stage.Get<IDiamondListener>()?.UpdateDiamondNumber(result);
    }

    public void NxNativeShowOrHideDiamond(string? response)
    {
        var result = Result(response);
        if (result is null) return;
        Stage.Get<IDiamondListener>()?.ShowOrHideDiamond(result);
    }

    public void ApplicationFocus(string? response)
    {
        var result = Result(response);
        if (result is null) return;
        bool focus;
        try
        {
            using var doc = JsonDocument.Parse(result);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("focus", out var f)) return;
            if (f.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                Log.Error("ApplicationFocus: \"focus\" should be a boolean, found " + f.ValueKind + "; dropped.");
                return;
            }
            focus = f.GetBoolean();
        }
        catch (JsonException ex)
        {
            Log.Error("ApplicationFocus: the result is not JSON (" + ex.Message + "); dropped.");
            return;
        }
        var camera = Element.Find(StageScene.CameraName);
        if (focus)
        {
            Loop.Time.TimeScale = 1f;
            Orvo.Narrix.StageCamera.SetVisible(camera, true);
            Stage.Get<IAutoReadBar>()?.OnApplicationFocus(true);
        }
        else
        {
            Stage.Get<IAutoReadBar>()?.OnApplicationFocus(false);
            Loop.Time.TimeScale = 0f;
            Orvo.Narrix.StageCamera.SetVisible(camera, false);
        }
    }

    public void RestartRead(string? response)
    {
        // The reading that is open ends first, so none of its waits goes on into the new launch.
        NarrixManager.Clear();
        SceneLoader.LoadLaunch();
    }

    public void CloseRead(string? response) => NarrixManager.CloseRead();
}
