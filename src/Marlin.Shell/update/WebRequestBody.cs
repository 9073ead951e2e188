using Marlin.Engine;
using Marlin.Engine.Web;

namespace MarlinEngine;

internal static class WebRequestBody
{
    /// <summary>The body of a request that ended well; empty otherwise.</summary>
    public static byte[] Bytes(this WebRequest request) => request.IsDone && !request.IsError ? request.Body ?? [] : [];
}
