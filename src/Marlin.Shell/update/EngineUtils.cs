using System.Numerics;
using System.Security.Cryptography;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Digests of buffers and streams, and re-parenting with a reset local transform.</summary>
public static class EngineUtils
{
    /// <summary>MD5 of a byte buffer; failure raises "GetBufferMd5() fail, error:" + the message.</summary>
    public static string GetMd5(byte[] buffer)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(buffer);
            return EncryptUtils.ToHex(MD5.HashData(buffer));
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("GetBufferMd5() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>MD5 of the rest of a stream, which is disposed afterwards.</summary>
    public static string GetMd5(Stream stream)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(stream);
            using (stream)
            {
                return EncryptUtils.ToHex(MD5.HashData(stream));
            }
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("GetBufferMd5() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>
    /// Makes <paramref name="transChild"/> a child of <paramref name="transParent"/> with local
    /// scale 1, position 0 and no rotation, when both are alive and differ.
    /// </summary>
    public static void SetParent(SceneObject? transParent, SceneObject? transChild)
    {
        if (!EngineObject.Alive(transParent) || !EngineObject.Alive(transChild) || ReferenceEquals(transParent, transChild))
        {
            return;
        }

        transChild!.SetParent(transParent, keepWorld: false);
        transChild.LocalScale = Vector3.One;
        transChild.LocalPosition = Vector3.Zero;
        transChild.LocalRotation = Quaternion.Identity;
    }
}
