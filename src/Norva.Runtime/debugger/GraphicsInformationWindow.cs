using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Graphics": the graphics device as the window library reports it.</summary>
public sealed class GraphicsInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Graphics Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        bool no = SystemInfo.supportsAdvancedFeature;
        rows.Add(new("Device ID", Text(SystemInfo.graphicsDeviceID)));
        rows.Add(new("Device Name", SystemInfo.graphicsDeviceName));
        rows.Add(new("Device Vendor ID", Text(SystemInfo.graphicsDeviceVendorID)));
        rows.Add(new("Device Vendor", SystemInfo.graphicsDeviceVendor));
        rows.Add(new("Device Type", SystemInfo.graphicsDeviceType));
        rows.Add(new("Device Version", SystemInfo.graphicsDeviceVersion));
        rows.Add(new("Memory Size", Txt.Format("{0} MB", SystemInfo.graphicsMemorySize)));
        rows.Add(new("Multi Threaded", Text(SystemInfo.graphicsMultiThreaded)));
        rows.Add(new("Shader Level", ShaderLevelText(SystemInfo.graphicsShaderLevel)));
        rows.Add(new("Global Maximum LOD", Text(int.MaxValue)));
        rows.Add(new("Global Render Pipeline", ""));
        rows.Add(new("Active Tier", "Tier1"));
        rows.Add(new("Active Color Gamut", "sRGB"));
        rows.Add(new("Preserve Frame Buffer Alpha", Text(false)));
        rows.Add(new("NPOT Support", SystemInfo.npotSupport));
        rows.Add(new("Max Texture Size", Text(SystemInfo.maxTextureSize)));
        rows.Add(new("Supported Render Target Count", Text(SystemInfo.supportedRenderTargetCount)));
        rows.Add(new("Copy Texture Support", SystemInfo.copyTextureSupport));
        rows.Add(new("Uses Reversed ZBuffer", Text(SystemInfo.usesReversedZBuffer)));
        rows.Add(new("Max Cubemap Size", Text(SystemInfo.maxCubemapSize)));
        rows.Add(new("Graphics UV Starts At Top", Text(SystemInfo.graphicsUVStartsAtTop)));
        rows.Add(new("Min Constant Buffer Offset Alignment", Text(SystemInfo.minConstantBufferOffsetAlignment)));
        rows.Add(new("Has Hidden Surface Removal On GPU", Text(SystemInfo.hasHiddenSurfaceRemovalOnGPU)));
        rows.Add(new("Has Dynamic Uniform Array Indexing In Fragment Shaders", Text(SystemInfo.hasDynamicUniformArrayIndexingInFragmentShaders)));
        rows.Add(new("Has Mip Max Level", Text(SystemInfo.hasMipMaxLevel)));
        rows.Add(new("Supports Sparse Textures", Text(no)));
        rows.Add(new("Supports 3D Textures", Text(no)));
        rows.Add(new("Supports Shadows", Text(no)));
        rows.Add(new("Supports Raw Shadow Depth Sampling", Text(no)));
        rows.Add(new("Supports Compute Shader", Text(no)));
        rows.Add(new("Supports Instancing", Text(no)));
        rows.Add(new("Supports 2D Array Textures", Text(SystemInfo.supports2DArrayTextures)));
        rows.Add(new("Supports Motion Vectors", Text(no)));
        rows.Add(new("Supports Cubemap Array Textures", Text(no)));
        rows.Add(new("Supports 3D Render Textures", Text(no)));
        rows.Add(new("Supports Texture Wrap Mirror Once", Text(SystemInfo.supportsTextureWrapMirrorOnce)));
        rows.Add(new("Supports Graphics Fence", Text(no)));
        rows.Add(new("Supports Async Compute", Text(no)));
        rows.Add(new("Supports Multisampled Textures", Text(SystemInfo.supportsMultisampledTextures)));
        rows.Add(new("Supports Async GPU Readback", Text(no)));
        rows.Add(new("Supports 32bits Index Buffer", Text(SystemInfo.supports32bitsIndexBuffer)));
        rows.Add(new("Supports Hardware Quad Topology", Text(no)));
        rows.Add(new("Supports Mip Streaming", Text(no)));
        rows.Add(new("Supports Multisample Auto Resolve", Text(no)));
        rows.Add(new("Supports Separated Render Targets Blend", Text(no)));
        rows.Add(new("Supports Set Constant Buffer", Text(no)));
    }

    /// <summary>"Shader Model 4.5" for 45.</summary>
    public static string ShaderLevelText(int level) => Txt.Format("Shader Model {0}.{1}", level / 10, level % 10);
}
