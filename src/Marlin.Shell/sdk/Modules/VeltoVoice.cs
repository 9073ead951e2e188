/*
 * Covers live voice rooms and recorded voice messages with two static classes of the same shape.
 * Their methods send commands to the native SDK, and some read an answer from the immediate reply.
 * Later events come through a callback entry: EventParse, shared by both classes, splits a message
 * into an action name and a data table, and the class's own OnEvent picks the listener method by
 * that name. Each class keeps its current listener in a static _callback field, so register a
 * listener before starting work whose outcome arrives as an event.
 */
using System.Collections;
using Marlin.Engine;

namespace Velto.SDK;

/// <summary>
/// Sent as its number together with a VeltoAudioScenario by setAudioProfile, so the values must
/// stay fixed.
/// </summary>
public enum VeltoAudioProfile
{
    Default = 0,
    SpeechStandard = 1,
    MusicStandard = 2,
    MusicStandardStereo = 3,
    MusicHighQuality = 4,
    MusicHighQualityStereo = 5,
}

public enum VeltoAudioScenario
{
    Default = 0,
    ChatRoomEntertainment = 1,
    Education = 2,
    GameStreaming = 3,
    ShowRoom = 4,
    ChatRoomGaming = 5,
}

/// <summary>
/// Cast from the event's "state" number without a check. The list has gaps, and 712, for example,
/// would reach the listener as a value without a name.
/// </summary>
public enum VeltoAudioMixingStateCode
{
    Playing = 710,
    Paused = 711,
    Stopped = 713,
    Failed = 714,
}

/// <summary>
/// Arrives in the same event as the mixing state. OK is 0 although it is declared last, so it is
/// also the enum's default value.
/// </summary>
public enum VeltoAudioMixingErrorCode
{
    CanNotOpen = 701,
    TooFrequentCall = 702,
    OInterruptedEOF = 703,
    OK = 0,
}

/// <summary>
/// Comes from the "state" number of the "rtmpStreamingStateChanged" event, paired with a
/// VeltoRTMPStreamingErrorCode from the same data table.
/// </summary>
public enum VeltoRTMPStreamingStateCode
{
    Idle = 0,
    Connecting = 1,
    Running = 2,
    Recovering = 3,
    Failure = 4,
}

public enum VeltoRTMPStreamingErrorCode
{
    OK = 0,
    InvalidParameters = 1,
    EncryptedStreamNotAllowed = 2,
    ConnectionTimeout = 3,
    InternalServerError = 4,
    RtmpServerError = 5,
    TooOften = 6,
    ReachLimit = 7,
    NotAuthorized = 8,
    StreamNotFound = 9,
    FormatNotSupported = 10,
}

/// <summary>
/// Cast from the "errorCode" number of an "onError" event. The numbering is sparse, with 8 and 16
/// among the values not listed, and unlisted numbers still reach the listener, so log the number as
/// well as the name.
/// </summary>
public enum VeltoRTVoiceErrorCode
{
    NoError = 0,
    Failed = 1,
    InvalidArgument = 2,
    NotReady = 3,
    NotSupported = 4,
    Refused = 5,
    BufferTooSmall = 6,
    NotInitialized = 7,
    NoPermission = 9,
    TimedOut = 10,
    Canceled = 11,
    TooOften = 12,
    BindSocket = 13,
    NetDown = 14,
    NoBufs = 15,
    JoinChannelRejected = 17,
    LeaveChannelRejected = 18,
    AlreadyInUse = 19,
    Abort = 20,
    InitNetEngine = 21,
    ResourceLimited = 22,
    InvalidAppId = 101,
    InvalidChannelId = 102,
    TokenExpired = 109,
    InvalidToken = 110,
    ConnectionInterrupted = 111,
    ConnectionLost = 112,
    NotInChannel = 113,
    SizeTooLarge = 114,
    BitrateLimit = 115,
    TooManyDataStreams = 116,
    DecryptionFailed = 120,
    WatermarkParam = 124,
    WatermarkPath = 125,
    WatermarkPng = 126,
    WatermarkInfo = 127,
    WatermarkAGRB = 128,
    WatermarkRead = 129,
    EncryptedStreamNotAllowedPublish = 130,
    InvalidUidName = 131,
    CodePublishFailed = 150,
    CodeLoadMediaEngine = 1001,
    CodeStartCall = 1002,
    CodeStartCamera = 1003,
    CodeStartVideoRender = 1004,
    CodeAdmGeneralError = 1005,
    CodeAdmJavaResource = 1006,
    CodeAdmSampleRate = 1007,
    CodeAdmInitPlayout = 1008,
    CodeAdmStartPlayout = 1009,
    CodeAdmStopPlayout = 1010,
    CodeAdmInitRecording = 1011,
    CodeAdmStartRecording = 1012,
    CodeAdmStopRecording = 1013,
    CodeAdmRuntimePlayoutError = 1015,
    CodeAdmRuntimeRecordingError = 1017,
    CodeAdmRecordAudioFailed = 1018,
    CodeAdmPlayAbnormalFrequency = 1020,
    CodeAdmRecordAbnormalFrequency = 1021,
    CodeAdmInitLoopback = 1022,
    CodeAdmStartLoopback = 1023,
    CodeAdmNoRecordingDevice = 1359,
    CodeAdmNoPlayoutDevice = 1360,
    CodeVdmCameraNotAuthorized = 1501,
    CodeVcmUnknownError = 1600,
    CodeVcmEncoderInitError = 1601,
    CodeVcmEncoderEncodeError = 1602,
    CodeVcmEncoderSetError = 1603,
}

/// <summary>
/// VeltoRTVoice.OnEvent calls these methods directly. Exceptions thrown by an implementation are
/// logged for the active speaker, error, mixing and streaming events; from the other methods they
/// travel up to whoever delivered the message.
/// </summary>
public interface IRTVoiceCallback
{
    void OnRTVoiceJoinChannel(string channelName, string uid);

    void OnRTVoiceRejoinChannel(string channelName, string uid);

    void OnRTVoiceLeaveChannel();

    void OnRTVoiceUserJoinChannel(string uid);

    void OnRTVoiceUserLeaveChannel(string uid);

    /// <summary>
    /// The arrays are built from two separate lists and each keeps its own list's length, so
    /// compare the lengths before pairing entries by index.
    /// </summary>
    void OnRTVoiceUserActiveSpeaker(string[] userIds, int[] volumes);

    void OnRTVoiceError(string error, VeltoRTVoiceErrorCode errorCode);

    void OnRTVoiceAudioMixingStateChanged(VeltoAudioMixingStateCode state, VeltoAudioMixingErrorCode errorCode);

    void OnRTVoiceRTMPStreamingStateChanged(VeltoRTMPStreamingStateCode state, VeltoRTMPStreamingErrorCode errorCode);
}

/// <summary>
/// VeltoMsgVoice.OnEvent calls these methods without catching exceptions, so whatever an
/// implementation throws travels up to the code that delivered the message.
/// </summary>
public interface IMsgVoiceCallback
{
    void OnMsgVoiceCaptureProgress(float decibel, int timeInterval);

    void OnMsgVoicePlayOrStopProgress(float decibel, int timeInterval);

    void OnMsgVoiceDownloadCompleted(bool isSuccess, string localIdentifier, string remoteIdentifier);

    void OnMsgVoiceUploadCompleted(bool isSuccess, string localIdentifier, string remoteIdentifier);

    void OnMsgVoiceCaptureFailed(int code);

    /// <summary>
    /// The identifier is read from "recordId", unlike the download and upload events, which use
    /// LocalIdentifierKey.
    /// </summary>
    void OnMsgVoiceCaptureAutoStop(string localIndentifier, int duration);

    void OnMsgVoiceCleanCacheCompleted(bool isSuccess);

    void OnMsgVoiceCleanAllCacheCompleted(bool isSuccess);

    void OnMsgVoiceGetAllCacheCompleted(long cacheSize);
}

/// <summary>Real-time voice rooms.</summary>
public static class VeltoRTVoice
{
    private const string M = Module.VeltoRTVoice;

    /// <summary>
    /// Read from incoming events, while UserIdKey names the user in outgoing commands; the two are
    /// not interchangeable.
    /// </summary>
    public const string UIdKey = "uid";
    public const string UserIdKey = "userId";
    /// <summary>
    /// Used for outgoing commands only; incoming events carry the channel name under "channel".
    /// </summary>
    public const string ChannelNameKey = "channelName";

    /// <summary>
    /// Read anew for each event, so a replaced listener takes effect at once without a new entry.
    /// </summary>
    public static IRTVoiceCallback? _callback;

    public static void initVoiceSDK() => SdkCall.Send(M, NativeMethod.RTVoice.initVoiceSDK);

    /// <summary>Stores the listener and adds a persistent entry under key 1000 (earlier entries stay).</summary>
    public static void RegisterRTVoiceCallback(IRTVoiceCallback? varCallback)
    {
        // Null is logged and ignored, and the earlier listener stays active, so passing null does
        // not unregister.
        if (varCallback == null)
        {
            EngineLog.Error("RegisterRTVoiceCallback IMsgVoiceCallback is null.");
            return;
        }

        _callback = varCallback;
        // The handler looks up _callback when an event arrives, so entries added by earlier calls
        // also lead to the newest listener.
        SdkCall.Listen(NativeCBKey.RTVoice.RTVoiceCallback, new CallMethodInfo<string, Hashtable?>(EventParse, OnEvent));
    }

    /// <summary>
    /// Internal rather than private because VeltoMsgVoice uses it as its parser too. The
    /// null-conditional lookup lets a missing message yield a null data table, which the event
    /// handlers must accept.
    /// </summary>
    internal static (string, Hashtable?) EventParse(Hashtable? info) => (SdkConvert.Text(info, GlobalParams.ActionKey), SdkConvert.Table(info?[GlobalParams.DataKey]));

    private static void OnEvent(string action, Hashtable? data)
    {
        // The local copy makes the null test and the later calls use the same listener, even if
        // the field changes in between.
        var l = _callback;
        if (l == null)
        {
            return;
        }

        // Names are matched exactly, including case. There is no default branch, so an unknown
        // action is ignored without a log line.
        switch (action)
        {
            case "joinChannel":
                l.OnRTVoiceJoinChannel(SdkConvert.Text(data, "channel"), SdkConvert.Text(data, UIdKey));
                break;
            case "rejoinChannel":
                l.OnRTVoiceRejoinChannel(SdkConvert.Text(data, "channel"), SdkConvert.Text(data, UIdKey));
                break;
            case "leaveChannel":
                l.OnRTVoiceLeaveChannel();
                break;
            case "userJoinChannel":
                l.OnRTVoiceUserJoinChannel(SdkConvert.Text(data, UIdKey));
                break;
            case "userLeaveChannel":
                l.OnRTVoiceUserLeaveChannel(SdkConvert.Text(data, UIdKey));
                break;
            case "activeSpeaker":
                // Both lists are converted in full before the listener is called, so one bad
                // element suppresses the whole event. Ids "7" and "9" with volumes 30 and 50
                // arrive as two arrays of two; if the second id were a number, the error would be
                // logged and the listener not called.
                Guarded("解析实时语音活跃用户出错", () =>
                {
                    var ids = SdkConvert.List(data?["userIds"], "userIds");
                    var volumes = SdkConvert.List(data?["volumes"], "volumes");
                    var userIds = new string[ids.Count];
                    for (var i = 0; i < ids.Count; i++)
                    {
                        userIds[i] = ids[i] as string ?? throw new FormatException("a user id is not text");
                    }

                    var levels = new int[volumes.Count];
                    for (var i = 0; i < volumes.Count; i++)
                    {
                        levels[i] = SdkConvert.Int(volumes[i]);
                    }

                    l.OnRTVoiceUserActiveSpeaker(userIds, levels);
                });
                break;
            case "onError":
                // The conversion of the code and the listener call both run inside the guard, so a
                // malformed error event is logged instead of thrown.
                Guarded("解析实时语音消息错误返回出错", () => l.OnRTVoiceError(SdkConvert.Text(data, "errorMsg"), (VeltoRTVoiceErrorCode)SdkConvert.Int(data, "errorCode")));
                break;
            case "audioMixingStateChanged":
                Guarded("解析混音回调出错", () => l.OnRTVoiceAudioMixingStateChanged((VeltoAudioMixingStateCode)SdkConvert.Int(data, "state"), (VeltoAudioMixingErrorCode)SdkConvert.Int(data, "errorCode")));
                break;
            case "rtmpStreamingStateChanged":
                Guarded("解析CDN推流回调出错", () => l.OnRTVoiceRTMPStreamingStateChanged((VeltoRTMPStreamingStateCode)SdkConvert.Int(data, "state"), (VeltoRTMPStreamingErrorCode)SdkConvert.Int(data, "errorCode")));
                break;
        }
    }

    /// <summary>
    /// Runs one event's work and turns any exception into a log line that starts with the given
    /// text. The work includes the listener call, so such a line can stem from the listener's own
    /// code as well as from parsing.
    /// </summary>
    private static void Guarded(string line, Action run)
    {
        try
        {
            run();
        }
        catch (Exception ex)
        {
            EngineLog.Error(line + ": " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    /// <summary>
    /// The interval is forwarded unchanged; no unit or range is enforced here.
    /// </summary>
    public static void setAudioVolumeIndicationInterval(int interval) => SdkCall.Send(M, NativeMethod.RTVoice.setAudioVolumeIndicationInterval, SdkCall.Params(("interval", interval)));

    /// <summary>
    /// Returns nothing about the outcome; a "joinChannel" event is what leads to
    /// OnRTVoiceJoinChannel, so a listener should be registered first.
    /// </summary>
    public static void joinChannel(string channelName, string userId) => SdkCall.Send(M, NativeMethod.RTVoice.joinChannel, SdkCall.Params((ChannelNameKey, channelName), (UserIdKey, userId)));

    public static void leaveChannel(string channelName) => SdkCall.Send(M, NativeMethod.RTVoice.leaveChannel, SdkCall.Params((ChannelNameKey, channelName)));

    public static void setAudienceClientRole() => SdkCall.Send(M, NativeMethod.RTVoice.setAudienceClientRole);

    public static void setBroadcasterClientRole() => SdkCall.Send(M, NativeMethod.RTVoice.setBroadcasterClientRole);

    public static void setChannelCommuniactionMode() => SdkCall.Send(M, NativeMethod.RTVoice.setChannelCommuniactionMode);

    public static void setChannelLiveBroadcastingMode() => SdkCall.Send(M, NativeMethod.RTVoice.setChannelLiveBroadcastingMode);

    /// <summary>
    /// Both enums are cast to their numbers: MusicHighQuality with GameStreaming sends profile 4
    /// and scenario 3.
    /// </summary>
    public static void setAudioProfile(VeltoAudioProfile profile, VeltoAudioScenario scenario) =>
        SdkCall.Send(M, NativeMethod.RTVoice.setAudioProfile, SdkCall.Params(("profile", (int)profile), ("scenario", (int)scenario)));

    public static void enableAudio() => SdkCall.Send(M, NativeMethod.RTVoice.enableAudio);

    public static void disableAudio() => SdkCall.Send(M, NativeMethod.RTVoice.disableAudio);

    public static void muteUser(string userId) => SdkCall.Send(M, NativeMethod.RTVoice.muteUser, SdkCall.Params((UserIdKey, userId)));

    public static void unmuteUser(string userId) => SdkCall.Send(M, NativeMethod.RTVoice.unmuteUser, SdkCall.Params((UserIdKey, userId)));

    /// <summary>
    /// Returns a flag read from the reply, unlike openLoudspeaker and closeLoudspeaker, which drop
    /// theirs.
    /// </summary>
    public static bool enableLoudspeakerPlay() => SdkCall.ResultBool(SdkCall.Send(M, NativeMethod.RTVoice.enableLoudspeakerPlay));

    public static void openLoudspeaker() => SdkCall.Send(M, NativeMethod.RTVoice.openLoudspeaker);

    public static void closeLoudspeaker() => SdkCall.Send(M, NativeMethod.RTVoice.closeLoudspeaker);

    public static void openMic() => SdkCall.Send(M, NativeMethod.RTVoice.openMic);

    public static void closeMic() => SdkCall.Send(M, NativeMethod.RTVoice.closeMic);

    public static void mute() => SdkCall.Send(M, NativeMethod.RTVoice.mute);

    public static void unmute() => SdkCall.Send(M, NativeMethod.RTVoice.unmute);

    public static int getMediaVolume() => SdkCall.ResultInt(SdkCall.Send(M, NativeMethod.RTVoice.getMediaVolume));

    /// <summary>
    /// The volume is sent as given, without clamping, so the caller is responsible for a sensible
    /// range.
    /// </summary>
    public static void setMediaVolume(int volume) => SdkCall.Send(M, NativeMethod.RTVoice.setMediaVolume, SdkCall.Params(("volume", volume)));

    /// <summary>
    /// The path and cycle count are forwarded unchecked. Changes in mixing state reach the listener
    /// through "audioMixingStateChanged" events, not through this call.
    /// </summary>
    public static void startAudioMixing(string filePath, int cycle) => SdkCall.Send(M, NativeMethod.RTVoice.startAudioMixing, SdkCall.Params(("filePath", filePath), ("cycle", cycle)));

    public static void stopAudioMixing() => SdkCall.Send(M, NativeMethod.RTVoice.stopAudioMixing);

    public static void pauseAudioMixing() => SdkCall.Send(M, NativeMethod.RTVoice.pauseAudioMixing);

    public static void resumeAudioMixing() => SdkCall.Send(M, NativeMethod.RTVoice.resumeAudioMixing);

    public static void adjustAudioMixingVolume(int volume) => SdkCall.Send(M, NativeMethod.RTVoice.adjustAudioMixingVolume, SdkCall.Params(("volume", volume)));

    public static int getAudioMixingDuration() => SdkCall.ResultInt(SdkCall.Send(M, NativeMethod.RTVoice.getAudioMixingDuration));

    /// <summary>
    /// Neither this position nor the one taken by setAudioMixingPosition is scaled here, and both
    /// are ints.
    /// </summary>
    public static int getAudioMixingCurrentPosition() => SdkCall.ResultInt(SdkCall.Send(M, NativeMethod.RTVoice.getAudioMixingCurrentPosition));

    public static void setAudioMixingPosition(int position) => SdkCall.Send(M, NativeMethod.RTVoice.setAudioMixingPosition, SdkCall.Params(("position", position)));

    /// <summary>
    /// Gives no result; streaming state and errors reach the listener through
    /// "rtmpStreamingStateChanged" events.
    /// </summary>
    public static void addPublishStreamUrlForUniCast(string streamUrl) => SdkCall.Send(M, NativeMethod.RTVoice.addPublishStreamUrlForUniCast, SdkCall.Params(("streamUrl", streamUrl)));

    public static void removePublishStreamUrl(string streamUrl) => SdkCall.Send(M, NativeMethod.RTVoice.removePublishStreamUrl, SdkCall.Params(("streamUrl", streamUrl)));

    public static void adjustRecordingSignalVolume(int volume) => SdkCall.Send(M, NativeMethod.RTVoice.adjustRecordingSignalVolume, SdkCall.Params(("volume", volume)));

    public static void adjustPlaybackSignalVolume(int volume) => SdkCall.Send(M, NativeMethod.RTVoice.adjustPlaybackSignalVolume, SdkCall.Params(("volume", volume)));
}

/// <summary>Recorded voice messages.</summary>
public static class VeltoMsgVoice
{
    private const string M = Module.VeltoMsgVoice;

    /// <summary>
    /// Names a recording in outgoing commands; events from the native side name it under
    /// LocalIdentifierKey instead. The remote pair of keys is split the same way.
    /// </summary>
    public const string LocalRecIdKey = "localRecId";
    /// <summary>
    /// The plural key carries a whole array and is used only by cleanMsgVoiceCache; the calls for a
    /// single recording use LocalRecIdKey.
    /// </summary>
    public const string kLocalRecIds = "localRecIds";
    public const string RemoteRecIdKey = "remoteRecId";
    public const string DecibelKey = "decibel";
    public const string TimeIntervalKey = "timeInterval";
    public const string LocalIdentifierKey = "localIdentifier";
    public const string RemoteIdentifierKey = "remoteIdentifier";

    public static IMsgVoiceCallback? _callback;

    /// <summary>Stores the listener and leaves exactly one persistent entry under key 900.</summary>
    public static void RegisterMsgVoiceCallback(IMsgVoiceCallback? varCallback)
    {
        // Returns before anything changes, so after a null argument the earlier listener and its
        // entry keep working.
        if (varCallback == null)
        {
            EngineLog.Error("RegisterMsgVoiceCallback IMsgVoiceCallback is null.");
            return;
        }

        _callback = varCallback;
        // Removing the old entry before adding the new one keeps repeated registration from piling
        // up entries under this key.
        SdkCall.Agent.RemoveNativeCallback(NativeCBKey.MsgVoice.MSGVoiceCallback);
        SdkCall.Listen(NativeCBKey.MsgVoice.MSGVoiceCallback, new CallMethodInfo<string, Hashtable?>(VeltoRTVoice.EventParse, OnEvent));
    }

    /// <summary>
    /// Converts the data for one event and calls the matching listener method. Nothing is caught
    /// here, so a failed conversion or an exception in the listener goes up to the code that
    /// delivered the message.
    /// </summary>
    private static void OnEvent(string action, Hashtable? data)
    {
        var l = _callback;
        if (l == null)
        {
            return;
        }

        switch (action)
        {
            case "CaptureProgress":
                // The decibel value is read as a float and the interval as an int, in the order
                // the listener method expects; PlayOrStopProgress uses the same two keys.
                l.OnMsgVoiceCaptureProgress(SdkConvert.Float(data?[DecibelKey]), SdkConvert.Int(data, TimeIntervalKey));
                break;
            case "PlayOrStopProgress":
                l.OnMsgVoicePlayOrStopProgress(SdkConvert.Float(data?[DecibelKey]), SdkConvert.Int(data, TimeIntervalKey));
                break;
            case "DownloadCompleted":
                // The listener's isSuccess comes from the "finished" entry, whereas the cache
                // cleaning events read theirs from GlobalParams.ResultKey.
                l.OnMsgVoiceDownloadCompleted(SdkConvert.Bool(data, "finished"), SdkConvert.Text(data, LocalIdentifierKey), SdkConvert.Text(data, RemoteIdentifierKey));
                break;
            case "UploadCompleted":
                l.OnMsgVoiceUploadCompleted(SdkConvert.Bool(data, "finished"), SdkConvert.Text(data, LocalIdentifierKey), SdkConvert.Text(data, RemoteIdentifierKey));
                break;
            case "CaptureFailed":
                l.OnMsgVoiceCaptureFailed(SdkConvert.Int(data, "code"));
                break;
            case "CaptureAutoStop":
                l.OnMsgVoiceCaptureAutoStop(SdkConvert.Text(data, "recordId"), SdkConvert.Int(data, "duration"));
                break;
            case "CleanCacheCompleted":
                l.OnMsgVoiceCleanCacheCompleted(SdkConvert.Bool(data, GlobalParams.ResultKey));
                break;
            case "CleanAllCacheCompleted":
                l.OnMsgVoiceCleanAllCacheCompleted(SdkConvert.Bool(data, GlobalParams.ResultKey));
                break;
            case "GetAllCacheCompleted":
                l.OnMsgVoiceGetAllCacheCompleted(SdkConvert.Long(data, "cacheSize"));
                break;
            default:
                // An unknown action is logged and the listener is not called; VeltoRTVoice ignores
                // such actions silently.
                EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "VeltoMsgVoice BusinessDelegate Callback type:{0} not support.", action));
                break;
        }
    }

    public static void capture() => SdkCall.Send(M, NativeMethod.MsgVoice.capture);

    public static void cancelCapture() => SdkCall.Send(M, NativeMethod.MsgVoice.cancelCapture);

    /// <summary>
    /// The text comes from the immediate reply, whereas a capture that stops by itself is reported
    /// through OnMsgVoiceCaptureAutoStop.
    /// </summary>
    public static string stopCapture() => SdkCall.ResultText(SdkCall.Send(M, NativeMethod.MsgVoice.stopCapture));

    public static double getVoiceDuration(string? localRecId)
    {
        // A missing id is logged and answered with 0 without calling the native side, so 0 does
        // not prove that a recording of zero length exists.
        if (string.IsNullOrEmpty(localRecId))
        {
            EngineLog.Error("localRecId is Empry");
            return 0;
        }

        return SdkCall.ResultDouble(SdkCall.Send(M, NativeMethod.MsgVoice.getVoiceDuration, SdkCall.Params((LocalRecIdKey, localRecId))));
    }

    public static void uploadVoice(string? localRecId)
    {
        // Nothing is sent for an empty id, so no upload event follows; the log line is the only
        // sign.
        if (string.IsNullOrEmpty(localRecId))
        {
            EngineLog.Error("localRecId is Empry");
            return;
        }

        SdkCall.Send(M, NativeMethod.MsgVoice.uploadVoice, SdkCall.Params((LocalRecIdKey, localRecId)));
    }

    public static void downloadVoice(string? remoteRecId)
    {
        // Takes the remote id, not the local one, and sends it under RemoteRecIdKey; an empty id
        // ends the call before anything is sent.
        if (string.IsNullOrEmpty(remoteRecId))
        {
            EngineLog.Error("remoteRecId is Empry");
            return;
        }

        SdkCall.Send(M, NativeMethod.MsgVoice.downloadVoice, SdkCall.Params((RemoteRecIdKey, remoteRecId)));
    }

    public static void playOrStopVoice(string? localRecId)
    {
        // Same rule as for uploading: an empty id is logged and the native side is not called.
        if (string.IsNullOrEmpty(localRecId))
        {
            EngineLog.Error("localRecId is Empry");
            return;
        }

        SdkCall.Send(M, NativeMethod.MsgVoice.playOrStopVoice, SdkCall.Params((LocalRecIdKey, localRecId)));
    }

    /// <summary>
    /// Takes no id, unlike playOrStopVoice; the native method behind it is named stopPlayVoice.
    /// </summary>
    public static void stopVoice() => SdkCall.Send(M, NativeMethod.MsgVoice.stopPlayVoice);

    /// <summary>
    /// The whole array travels as one value in a single call, and the outcome is not returned here.
    /// </summary>
    public static void cleanMsgVoiceCache(string[] localRecIds) => SdkCall.Send(M, NativeMethod.MsgVoice.cleanMsgVoiceCache, SdkCall.Params((kLocalRecIds, localRecIds)));

    public static void cleanAllMsgVoiceCache() => SdkCall.Send(M, NativeMethod.MsgVoice.cleanAllMsgVoiceCache);

    /// <summary>
    /// Returns nothing itself; a "GetAllCacheCompleted" event carries the size as a long to
    /// OnMsgVoiceGetAllCacheCompleted, so a listener must be registered to see it.
    /// </summary>
    public static void getAllMsgVoiceCache() => SdkCall.Send(M, NativeMethod.MsgVoice.getAllMsgVoiceCache);
}
