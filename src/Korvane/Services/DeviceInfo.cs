using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Korvane.Engine;

namespace Korvane.Services;

/// <summary>
/// What the application may tell about the device it runs on: a stable identifier (a digest of
/// the machine's id and the application's, so that it names no machine outside this
/// application), its name and the facts of the device report. One per world, made from the
/// running machine unless the set-up or a test gives one.
/// </summary>
public sealed record DeviceInfo
{
    /// <summary>Stands in for facts the host does not know.</summary>
    public const string Unknown = "<unknown>";

    public string UniqueIdentifier { get; init; } = string.Empty;

    public string DeviceName { get; init; } = Unknown;

    public string DeviceModel { get; init; } = Unknown;

    /// <summary>The device type by name, as the report writes it ("Desktop", "Handheld").</summary>
    public string DeviceType { get; init; } = "Desktop";

    public string OperatingSystem { get; init; } = Unknown;

    public string ProcessorType { get; init; } = Unknown;

    public int ProcessorCount { get; init; }

    /// <summary>System memory in MB.</summary>
    public int SystemMemorySize { get; init; }

    /// <summary>Graphics memory in MB; 0 headless.</summary>
    public int GraphicsMemorySize { get; init; }

    public string GraphicsDeviceName { get; init; } = "None";

    public string GraphicsDeviceVendor { get; init; } = "None";

    public int GraphicsDeviceId { get; init; }

    public int GraphicsDeviceVendorId { get; init; }

    public string GraphicsDeviceVersion { get; init; } = "None";

    public int GraphicsShaderLevel { get; init; }

    public bool GraphicsMultiThreaded { get; init; }

    public int MaxTextureSize { get; init; }

    public bool Supports3DTextures { get; init; }

    public bool SupportsComputeShaders { get; init; }

    public bool SupportsInstancing { get; init; }

    /// <summary>Support for textures whose sides are not powers of two, by name ("Full", "Restricted", "None").</summary>
    public string NpotSupport { get; init; } = "None";

    public bool SupportsShadows { get; init; }

    public int SupportedRenderTargetCount { get; init; }

    public bool SupportsAccelerometer { get; init; }

    public bool SupportsGyroscope { get; init; }

    public bool SupportsLocationService { get; init; }

    public bool SupportsVibration { get; init; }

    /// <summary>Dots per inch of the screen; 0 when unknown.</summary>
    public float ScreenDpi { get; init; }

    /// <summary>The device of <paramref name="world"/>: its service, made from this machine the first time.</summary>
    public static DeviceInfo Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(w => FromMachine(w.Application.Identity.ApplicationId));
    }

    /// <summary>The facts of this machine, with an identifier that is the same on every start of <paramref name="applicationId"/>.</summary>
    public static DeviceInfo FromMachine(string applicationId)
    {
        var memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return new DeviceInfo
        {
            UniqueIdentifier = Identifier(MachineId(), applicationId),
            DeviceName = string.IsNullOrWhiteSpace(Environment.MachineName) ? Unknown : Environment.MachineName,
            DeviceModel = "PC",
            OperatingSystem = RuntimeInformation.OSDescription,
            ProcessorType = RuntimeInformation.ProcessArchitecture.ToString(),
            ProcessorCount = Environment.ProcessorCount,
            SystemMemorySize = (int)Math.Min(int.MaxValue, memory / (1024 * 1024)),
            SupportsShadows = true,
            SupportsInstancing = true,
            NpotSupport = "Full",
        };
    }

    /// <summary>40 lower-case hexadecimal digits from a machine id and an application id.</summary>
    public static string Identifier(string machineId, string applicationId)
    {
        var digest = SHA1.HashData(Encoding.UTF8.GetBytes(machineId + "\n" + applicationId));
        return Convert.ToHexStringLower(digest);
    }

    private static string MachineId()
    {
        foreach (var path in (string[])["/etc/machine-id", "/var/lib/dbus/machine-id"])
        {
            try
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length > 0)
                {
                    return text;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        // No machine id: the host's name is the next most stable thing to tell machines apart.
        return Environment.MachineName;
    }
}
