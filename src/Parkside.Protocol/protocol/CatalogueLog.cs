using System.Diagnostics;
using Parkside.Protocol.Net;

namespace Parkside.Protocol;

/// <summary>Debug-build diagnostics of the catalogue; compiled away in release builds.</summary>
internal static class CatalogueLog
{
    [Conditional("DEBUG")]
    public static void Write(string line) => LogUtil.debug(line);
}
