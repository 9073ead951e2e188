/*
 * Registers on the Lua surface the types and members of the HTTP helpers and downloads that
 * scripts may use. Describe makes one registration per type: Members takes an explicit list, while
 * All takes the whole type. The names come from nameof, so renaming a member in C# also changes
 * the name scripts must use.
 */
using Marlin.Engine.Web;

namespace MarlinEngine;

/// <summary>What scripts reach of the HTTP helpers and the downloads.</summary>
internal static class DownloadLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        // The shared component and singleton names are chained in before the type's own.
        surface.Type<HttpTool>().Members(CommonLuaMembers.Component).Members(CommonLuaMembers.Singleton).Members(
            nameof(HttpTool.HttpGet),
            nameof(HttpTool.HttpPost),
            nameof(HttpTool.HttpPostTable),
            nameof(HttpTool.md5Crypt),
            nameof(HttpTool.BASE_SECRET),
            nameof(HttpTool.HEADER_SIGNATURE),
            nameof(HttpTool.HEADER_REQUESTID),
            nameof(HttpTool.netHttpGetContent),
            nameof(HttpTool.netPostTableContent),
            nameof(HttpTool.httpError),
            nameof(HttpTool.timeOut));
        surface.Type<SimpleHttp>().Members(CommonLuaMembers.Component).Members(nameof(SimpleHttp.HttpPost), nameof(SimpleHttp.HttpGet), nameof(SimpleHttp.m_during));
        surface.Type<WebRequestLua>().Members(CommonLuaMembers.Component).Members(nameof(WebRequestLua.Get), nameof(WebRequestLua.Request));
        surface.Type<UIServerStopNotice>().Members(CommonLuaMembers.Component).Members(
            nameof(UIServerStopNotice.GetNotice),
            nameof(UIServerStopNotice.Md5Sum),
            nameof(UIServerStopNotice.text),
            nameof(UIServerStopNotice.lang),
            nameof(UIServerStopNotice.server),
            nameof(UIServerStopNotice.type),
            nameof(UIServerStopNotice.appid),
            nameof(UIServerStopNotice.appKey),
            nameof(UIServerStopNotice.url),
            nameof(UIServerStopNotice.NoticeShown));
        surface.Type<WebRequest>().Members(
            nameof(WebRequest.Url),
            nameof(WebRequest.IsDone),
            nameof(WebRequest.IsError),
            nameof(WebRequest.Error),
            nameof(WebRequest.StatusCode),
            nameof(WebRequest.Text),
            nameof(WebRequest.GetResponseHeader));
        surface.Type<HTTP_TYPE>().All();
        // A static class cannot be a type argument in C#, hence typeof here and for Util below.
        surface.Type(typeof(BackgroundDownload)).Members(
            nameof(BackgroundDownload.Start), nameof(BackgroundDownload.Pause), nameof(BackgroundDownload.Get), nameof(BackgroundDownload.Progress));
        surface.Type<WebDownLoadManager>().Members(CommonLuaMembers.Component).Members(
            nameof(WebDownLoadManager.Get),
            nameof(WebDownLoadManager.Init),
            nameof(WebDownLoadManager.DownLoadList),
            nameof(WebDownLoadManager.DownLoadByName),
            nameof(WebDownLoadManager.Loadlist),
            nameof(WebDownLoadManager.currentBundle),
            nameof(WebDownLoadManager.BackgroundRunning),
            nameof(WebDownLoadManager.BackgroundFile),
            nameof(WebDownLoadManager.BackgroundProgress),
            nameof(WebDownLoadManager.MissingCount));
        surface.Type<ImageDownLoadManager>().Members(CommonLuaMembers.Component).Members(
            nameof(ImageDownLoadManager.Get),
            nameof(ImageDownLoadManager.DownLoadSaveFile),
            nameof(ImageDownLoadManager.LoadImage));
        // Gives scripts lookup and progress events, but not AddDownloadObj or StartDownloadOne.
        // Those are reached through BackgroundDownload.Start, which first refuses a path outside
        // the data folder.
        surface.Type<rivulet.ResumableDownloadMgr>().Members(
            nameof(rivulet.ResumableDownloadMgr.instance),
            nameof(rivulet.ResumableDownloadMgr.GetDownloadObjByID),
            nameof(rivulet.ResumableDownloadMgr.GetAllDownloadObj),
            nameof(rivulet.ResumableDownloadMgr.OnGetFileSizeAction),
            nameof(rivulet.ResumableDownloadMgr.OnDownloadingAction),
            nameof(rivulet.ResumableDownloadMgr.OnDownloadedAction));
        // The object that BackgroundDownload.Start and Get hand to scripts; both can return null.
        // The setters and path members are left out, so the list is for reading a download.
        // GetExtra logs an error and returns null for an unknown key.
        surface.Type<rivulet.DownloadObj>().Members(
            nameof(rivulet.DownloadObj.id),
            nameof(rivulet.DownloadObj.url),
            nameof(rivulet.DownloadObj.fileName),
            nameof(rivulet.DownloadObj.sDownloadFileResult),
            nameof(rivulet.DownloadObj.currentDownloadState),
            nameof(rivulet.DownloadObj.IsRunning),
            nameof(rivulet.DownloadObj.GetExtra));
        // Needed to read the lengths in DownloadObj.sDownloadFileResult; contentLength is 0 while
        // the size is unknown, so check it before dividing.
        surface.Type<rivulet.SDownloadFileResult>().All();
        // Lets scripts compare currentDownloadState by name instead of by stored number.
        surface.Type<rivulet.DownloadState>().All();
        // Rounds half to even: 1536 bytes give "2KB", as KB has no decimals.
        surface.Type(typeof(rivulet.Util)).Members(nameof(rivulet.Util.HumanReadableFilesize));
    }
}
