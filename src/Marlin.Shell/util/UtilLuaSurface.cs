/*
 * Names, for a LuaSurface handed in by the caller, the C# types and members of the shared
 * utilities. UtilModule.DescribeLua forwards to Describe, which runs straight down a list of
 * registrations and keeps no state of its own. Plain value types are opened whole with All, while
 * helper classes pass an explicit list of names to Members. Those names come from nameof, so a
 * member that is removed stops the build here, and one that is renamed together with its uses here
 * changes the string that the surface receives.
 */
using System.Numerics;

namespace MarlinEngine;

/// <summary>The value types scripts meet everywhere (vectors, colours, rectangles: every public member), and the text, file, hierarchy, cipher and messenger helpers.</summary>
public static class UtilLuaSurface
{
    /// <summary>
    /// Fills the surface in place and returns nothing. nameof yields only the simple name, so an
    /// entry cannot single out one overload of a method.
    /// </summary>
    public static void Describe(LuaSurface surface)
    {
        // Checked before the first registration, so a null surface fails with the parameter's name
        // and nothing half described.
        ArgumentNullException.ThrowIfNull(surface);
        // The vector and quaternion types are the System.Numerics ones, brought in by the using
        // above.
        surface.Type<Vector2>().All();
        surface.Type<Vector3>().All();
        surface.Type<Vector4>().All();
        surface.Type<Quaternion>().All();
        // Spelled with its namespace because this class lives in MarlinEngine, which is a
        // different namespace from Marlin.Engine.
        surface.Type<Marlin.Engine.Color>().All();
        surface.Type<Marlin.Engine.Rect>().All();
        // The typeof form also accepts static classes such as XXTEA, which C# does not allow as
        // generic type arguments.
        surface.Type(typeof(StringExtension)).Members(
            nameof(StringExtension.IsNullOrEmpty), nameof(StringExtension.IsEmpty), nameof(StringExtension.EqualsIgnoreCase),
            nameof(StringExtension.TrimClone), nameof(StringExtension.RegReplace), nameof(StringExtension.HasChinese),
            nameof(StringExtension.ToInt), nameof(StringExtension.SplitWithoutEmpty), nameof(StringExtension.ToTimeString),
            nameof(StringExtension.Before), nameof(StringExtension.After), nameof(StringExtension.GetExt), nameof(StringExtension.Slash));
        // A new public method on EngineObjectExtension does not join this list by itself; it has
        // to be named here to be passed on.
        surface.Type(typeof(EngineObjectExtension)).Members(
            nameof(EngineObjectExtension.StringReplaceEx), nameof(EngineObjectExtension.AddChild), nameof(EngineObjectExtension.SetParent),
            nameof(EngineObjectExtension.ResetLocal), nameof(EngineObjectExtension.Reset), nameof(EngineObjectExtension.ResetRectTransform),
            nameof(EngineObjectExtension.GetChildByName), nameof(EngineObjectExtension.GetHierachyPath), nameof(EngineObjectExtension.GetPath),
            nameof(EngineObjectExtension.SetX), nameof(EngineObjectExtension.SetY), nameof(EngineObjectExtension.SetZ),
            nameof(EngineObjectExtension.SetLocalPosition), nameof(EngineObjectExtension.SetLocalPositionX),
            nameof(EngineObjectExtension.SetLocalPositionY), nameof(EngineObjectExtension.SetAnchorPosition),
            nameof(EngineObjectExtension.SetRotation), nameof(EngineObjectExtension.SetTextColor), nameof(EngineObjectExtension.SetColor),
            nameof(EngineObjectExtension.SetAlpha), nameof(EngineObjectExtension.AppendLocalPosition),
            nameof(EngineObjectExtension.GetWorldCornersEx), nameof(EngineObjectExtension.GetLocalCornersEx),
            nameof(EngineObjectExtension.RectangleContainsScreenPoint), nameof(EngineObjectExtension.IsNull),
            nameof(EngineObjectExtension.GetChildImage), nameof(EngineObjectExtension.GetChildText),
            nameof(EngineObjectExtension.GetChildSdfText), nameof(EngineObjectExtension.SafeGetComponent));
        // Line and RectangleEx are reached through Extensions but get entries of their own,
        // because the list for Extensions below does not name them.
        surface.Type<Extensions.Line>().All();
        surface.Type<Extensions.RectangleEx>().All();
        surface.Type(typeof(Extensions)).Members(
            nameof(Extensions.SetAsFrontIndex), nameof(Extensions.SetAsBackIndex), nameof(Extensions.SetLayer),
            nameof(Extensions.CustomFindInChildren), nameof(Extensions.CustomGetComponentInChildren),
            nameof(Extensions.CustomGetComponentsInChildren), nameof(Extensions.CheckAddComponent), nameof(Extensions.IsVisiableFromCamera),
            nameof(Extensions.Try), nameof(Extensions.GetExceptionTraceText),
            nameof(Extensions.GetRoundValue), nameof(Extensions.GetFileSizeString), nameof(Extensions.SecondsToString),
            nameof(Extensions.SecondsToShortString), nameof(Extensions.RotVector2), nameof(Extensions.PointInsideRectangle),
            nameof(Extensions.PointAtLineLeftRight), nameof(Extensions.IsTwoLineIntersect), nameof(Extensions.IsLineIntersectRect),
            nameof(Extensions.LineConverttoRectangle), nameof(Extensions.SetFixText));
        // GameUtility.InternetReachability, which UtilModule.ResetForTests sets, is not among
        // these names.
        surface.Type(typeof(GameUtility)).Members(
            nameof(GameUtility.FormatToForwardSlashPath), nameof(GameUtility.FormatToSysFilePath), nameof(GameUtility.GetFileExtension),
            nameof(GameUtility.GetSpecifyFilesInFolder), nameof(GameUtility.GetAllFilesInFolder), nameof(GameUtility.GetAllDirsInFolder),
            nameof(GameUtility.CheckFileAndCreateDirWhenNeeded), nameof(GameUtility.CheckDirAndCreateWhenNeeded),
            nameof(GameUtility.SafeWriteAllBytes), nameof(GameUtility.SafeWriteAllLines), nameof(GameUtility.SafeWriteAllText),
            nameof(GameUtility.SafeReadAllBytes), nameof(GameUtility.SafeReadAllLines), nameof(GameUtility.SafeReadAllText),
            nameof(GameUtility.SafeClearDir), nameof(GameUtility.SafeDeleteDir), nameof(GameUtility.SafeDeleteFile),
            nameof(GameUtility.SafeRenameFile), nameof(GameUtility.SafeCopyFile), nameof(GameUtility.GetPlatform),
            nameof(GameUtility.IsMobile), nameof(GameUtility.GetInternet), nameof(GameUtility.NeverSleep), nameof(GameUtility.GetTimeStamp),
            nameof(GameUtility.IsPointerOverUi), nameof(GameUtility.GetPointerOverUiObject),
            nameof(GameUtility.FindChildRecursion));
        // SetLayer is listed here and for Extensions too. nameof drops the class, so both lists
        // pass the same string and only the typeof tells them apart.
        surface.Type(typeof(SceneUtils)).Members(
            nameof(SceneUtils.FindChild), nameof(SceneUtils.FindChildBySubstring), nameof(SceneUtils.FindChildByTag),
            nameof(SceneUtils.FindFirstChild), nameof(SceneUtils.FindTopParent), nameof(SceneUtils.FindComponentInParents),
            nameof(SceneUtils.FindComponentInThisOrParents), nameof(SceneUtils.GetComponentInChildrenOnly),
            nameof(SceneUtils.GetComponentsInChildrenOnly), nameof(SceneUtils.IsAncestorOf), nameof(SceneUtils.IsDescendantOf),
            nameof(SceneUtils.EnableColliders), nameof(SceneUtils.EnableRenderers), nameof(SceneUtils.EnableRenderersAndColliders),
            nameof(SceneUtils.SetLayer), nameof(SceneUtils.ReplaceLayer), nameof(SceneUtils.SetRenderQueue),
            nameof(SceneUtils.MaskedLayer), nameof(SceneUtils.ResizeBoxCollider));
        surface.Type(typeof(ScriptSettings)).Members(
            nameof(ScriptSettings.Has), nameof(ScriptSettings.GetString), nameof(ScriptSettings.GetInt), nameof(ScriptSettings.GetNumber),
            nameof(ScriptSettings.GetBool));
        // Only the text-to-text methods are named; the public word and byte converters stay out.
        // base64Encode belongs with Encrypt: Decrypt decodes its result once more, so
        // Encrypt(base64Encode(s), key) is what Decrypt turns back into s.
        surface.Type(typeof(XXTEA)).Members(nameof(XXTEA.Encrypt), nameof(XXTEA.Decrypt), nameof(XXTEA.base64Encode), nameof(XXTEA.base64Decode));
        // DropOwned and ResetForTests are left out of this list; UtilModule calls them from C#.
        surface.Type(typeof(LuaMessenger)).Members(
            nameof(LuaMessenger.Register), nameof(LuaMessenger.CreateDelegate), nameof(LuaMessenger.AddListener),
            nameof(LuaMessenger.RemoveListener), nameof(LuaMessenger.Broadcast));
        // Adding, removing and broadcasting are named on LuaMessenger above, so this entry carries
        // just three further Messenger methods.
        surface.Type(typeof(Messenger)).Members(nameof(Messenger.MarkAsPermanent), nameof(Messenger.RemovedUIMgrOnBroad), nameof(Messenger.PrintEventTable));
    }
}
