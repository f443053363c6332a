/*
 * Checks that the persistent data path comes from the settings passed to Application.Configure,
 * and that without one it lies under the temp folder, whatever the environment variable says.
 */
using Norva.Engine;

namespace Norva.Engine.Tests.Core;

public sealed class ApplicationTests
{
    [Fact]
    public void The_persistent_folder_is_the_one_the_host_gives_and_no_variable_of_the_program_moves_it()
    {
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block.
        string? saved = Environment.GetEnvironmentVariable("NORVA_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("NORVA_DATA_DIR", "/from/the/variable");
            Application.Configure(new ApplicationSettings { ProductName = "P", CompanyName = "C" });
            Assert.DoesNotContain("/from/the/variable", Application.persistentDataPath);
            Assert.StartsWith(Path.GetTempPath(), Application.persistentDataPath);

            Application.Configure(new ApplicationSettings { PersistentDataPath = "/given/folder" });
            Assert.Equal("/given/folder", Application.persistentDataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("NORVA_DATA_DIR", saved);
        }
    }
}
