using System.Numerics;

namespace Norva.Engine;

/// <summary>The device's sensors. A desktop has none: switching them on is remembered, but they report nothing
/// (the location service fails to start, readings stay zero).</summary>
public static class Sensors
{
    public enum LocationServiceStatus { Stopped = 0, Initializing = 1, Running = 2, Failed = 3 }

    public readonly record struct LocationInfo(float latitude, float longitude, float altitude, float horizontalAccuracy, float verticalAccuracy, double timestamp);

    public sealed class LocationService
    {
        public bool isEnabledByUser => false;
        public LocationServiceStatus status { get; private set; }
        public LocationInfo lastData => default;
        /// <summary>Without a location device the start fails at once.</summary>
        public void Start() => status = LocationServiceStatus.Failed;
        public void Stop() => status = LocationServiceStatus.Stopped;
    }

    public sealed class Gyroscope
    {
        public bool enabled { get; set; }
        public float updateInterval { get; set; } = 0.0167f;
        public Quaternion attitude => Quaternion.Identity;
        public Vector3 gravity => Vector3.Zero;
        public Vector3 rotationRate => Vector3.Zero;
        public Vector3 rotationRateUnbiased => Vector3.Zero;
        public Vector3 userAcceleration => Vector3.Zero;
    }

    public sealed class Compass
    {
        public bool enabled { get; set; }
        public float headingAccuracy => 0f;
        public float magneticHeading => 0f;
        public Vector3 rawVector => Vector3.Zero;
        public double timestamp => 0;
        public float trueHeading => 0f;
    }

    public static LocationService location { get; private set; } = new();
    public static Gyroscope gyro { get; private set; } = new();
    public static Compass compass { get; private set; } = new();
    public static Vector3 acceleration => Vector3.Zero;
    /// <summary>Accelerometer events of this frame: (acceleration, time delta).</summary>
    public static IReadOnlyList<(Vector3 acceleration, float deltaTime)> accelerationEvents => [];
    public static bool compensateSensors { get; set; } = true;

    /// <summary>A new engine starts with every sensor off.</summary>
    internal static void Reset()
    {
        location = new LocationService();
        gyro = new Gyroscope();
        compass = new Compass();
        compensateSensors = true;
    }
}
