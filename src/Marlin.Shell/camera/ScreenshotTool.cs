using System.Collections;
using Marlin.Engine;
using Marlin.Engine.Assets;

namespace MarlinEngine;

/// <summary>Screen captures written as JPEG files, and the gallery refresh of phones.</summary>
public static class ScreenshotTool
{
    /// <summary>
    /// Captures the screen at the end of the frame and writes it as a JPEG to <paramref name="filePath"/>
    /// (relative to the data folder, or absolute inside it). <paramref name="callback"/> receives the
    /// full path once the file is written, or an empty text when it was refused or not written.
    /// Runs on the routine host.
    /// </summary>
    public static void CaptureImage(string filePath, Action<string>? callback) => RoutineHost.Instance.StartRoutine(Capture(filePath, callback));

    /// <summary>Phones add the file to the gallery here; the desktop has no media scanner, so this only logs.</summary>
    public static void RefreshPhoto(string path) => EngineLog.Info($"RefreshPhoto: no media scanner on the desktop; {path} is left as it is");

    private static IEnumerator Capture(string filePath, Action<string>? callback)
    {
        var shot = ScreenCapture.NewScreenTexture("capture");
        yield return Wait.EndOfFrame;
        ScreenCapture.ReadScreen(shot);
        yield return null;

        var written = string.Empty;
        if (!PhotoPaths.TryWritable(filePath, out var full, out var problem))
        {
            EngineLog.Error($"SafeWriteAllBytes failed! path = {filePath} with err = refused path: {problem}");
        }
        else
        {
            try
            {
                WholeFile.Write(full, JpegEncoder.Encode(shot.Width, shot.Height, shot.Pixels!));
                written = full;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"SafeWriteAllBytes failed! path = {filePath} with err = {ex.Message}");
            }
        }

        EngineObject.Destroy(shot);
        yield return Wait.EndOfFrame;
        try
        {
            callback?.Invoke(written);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("ScreenshotTool.CaptureImage callback", ex);
        }
    }
}
