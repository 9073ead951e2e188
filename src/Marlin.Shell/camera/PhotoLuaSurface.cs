/*
 * Lists the photo, web camera, screenshot and image-size members described to Lua scripts.
 * CameraModule.DescribeLua calls Describe right after CameraLuaSurface.Describe, with the same
 * surface, and the names again come from nameof, so they follow the C# members.
 */
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Utils;

namespace MarlinEngine;

/// <summary>Camera preview, screen captures, gallery saves and image sizes as scripts reach them.</summary>
public static class PhotoLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        // StartRoutine is named on its own, in addition to the shared Component set.
        surface.Type<TakePhoto>().Members(CommonLuaMembers.Component).Members(
            nameof(TakePhoto.StartCamera), nameof(TakePhoto.StopCamera), nameof(TakePhoto.ChangeCamera), nameof(TakePhoto.GetPhoto),
            nameof(TakePhoto.SharePhoto), nameof(TakePhoto.GetSharePhoto), nameof(Component.StartRoutine),
            nameof(TakePhoto.image), nameof(TakePhoto.imageFitter), nameof(TakePhoto.myCamera), nameof(TakePhoto.isBack),
            nameof(TakePhoto.activeCameraTexture), nameof(TakePhoto.lastPhotoPath));
        surface.Type<WebCamTool>().Members(CommonLuaMembers.Component).Members(CommonLuaMembers.Singleton).Members(
            nameof(WebCamTool.Startup), nameof(WebCamTool.StartWebCamera), nameof(WebCamTool.StopWebCamera), nameof(WebCamTool.Destroy),
            nameof(WebCamTool.DeviceName), nameof(WebCamTool.isFront), nameof(WebCamTool.Scale));
        surface.Type(typeof(ScreenshotTool)).Members(nameof(ScreenshotTool.CaptureImage), nameof(ScreenshotTool.RefreshPhoto));
        // ImageHelper is a static class, which C# does not accept as a type argument, hence
        // typeof. GetImageSize has a path and a stream overload; the path one refuses files
        // outside the data and package folders and returns null.
        surface.Type(typeof(ImageHelper)).Members(
            nameof(ImageHelper.GetImageSize), nameof(ImageHelper.GetJpegSize), nameof(ImageHelper.GetPngSize),
            nameof(ImageHelper.GetGifSize), nameof(ImageHelper.GetBmpSize), nameof(ImageHelper.Bytes2Int));
        // Needed to read the results of ImageHelper, which come as a Size.
        surface.Type<Size>().Members(nameof(Size.Width), nameof(Size.Height));
        surface.Type<Texture>().Members(nameof(Texture.Name), nameof(Texture.IsAlive), nameof(Texture.Width), nameof(Texture.Height), nameof(EngineObject.Destroy));
        surface.Type<WebCamTexture>().Members(
            nameof(WebCamTexture.DeviceName), nameof(WebCamTexture.IsPlaying), nameof(WebCamTexture.Width), nameof(WebCamTexture.Height),
            nameof(WebCamTexture.VideoRotationAngle), nameof(WebCamTexture.VideoVerticallyMirrored));
    }
}
