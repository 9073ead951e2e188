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
}
