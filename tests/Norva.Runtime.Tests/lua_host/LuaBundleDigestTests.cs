/*
 * Checks that LuaBundleDigest.OfFile gives null for a missing file, the MD5 in upper-case hex for
 * an existing one, and a new digest after a rewrite.
 */
namespace Norva.Runtime.Tests.LuaHost;

public sealed class LuaBundleDigestTests : IDisposable
{
    private readonly string m_File = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-digest-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => File.Delete(m_File);

    [Fact]
    public void Gives_the_upper_case_md5_and_notices_a_rewritten_file()
    {
        Assert.Null(LuaBundleDigest.OfFile(m_File));
        File.WriteAllText(m_File, "abc");
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", LuaBundleDigest.OfFile(m_File));

        File.WriteAllText(m_File, "abcd");
        // Moved a minute ahead so the rewrite has a different write time even where file times are
        // coarse.
        File.SetLastWriteTimeUtc(m_File, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal("E2FC714C4727EE9395F324CD2E7F331F", LuaBundleDigest.OfFile(m_File));
    }
}
