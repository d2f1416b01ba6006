/*
 * Serves a JSON document at a fixed address that points to a media file on the same server, so a
 * panel given the server's base address can find and fetch both.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Zavo.TestSupport;

namespace Zavo.Window.Tests.Panels;

/// <summary>Publishes one announcement with a media file on a loopback server.</summary>
public static class Announcement
{
    public static void Publish(LoopbackHttpsServer server, string type, string title, byte[] media, string extension)
    {
        var path = $"/zavoo/patch/banner/releases/r7/banner.{extension}";
        // Digest and size are computed from the very bytes served below, so the document and the
        // file agree.
        var document = JsonSerializer.SerializeToUtf8Bytes(new
        {
            schema = 1,
            revision = "r7",
            title,
            body = "Yeni bölge açıldı.",
            updatedUtc = "2026-12-23T10:00:00Z",
            media = new { type, url = path, sha256 = Convert.ToHexStringLower(SHA256.HashData(media)), size = (long)media.Length },
        });
        server.Map("/zavoo/patch/banner/current.json", LoopbackResponses.Bytes(document));
        server.Map(path, LoopbackResponses.Bytes(media));
    }
}
