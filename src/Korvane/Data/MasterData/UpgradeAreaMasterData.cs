/*
 * Holds one world position per payment area in public fields, which the JSON options can fill, and
 * exposes them again through get-only properties.
 */
using System.Numerics;
using Korvane.Core;

namespace Korvane;

/// <summary>Where the payment areas for building and upgrading stand on the farm.</summary>
public sealed class UpgradeAreaMasterData : AMasterData
{
    public Vector3 grassAreaPosition;
    public Vector3 animalAreaPosition;
    public Vector3 woolToYarnAreaPosition;
    public Vector3 yarnToProductAreaPosition;
    public Vector3 playerAreaPosition;

    /// <summary>
    /// These properties compute nothing and read the field on each access, so a later change to it
    /// shows at once.
    /// </summary>
    public Vector3 GrassAreaPosition => grassAreaPosition;
    public Vector3 AnimalAreaPosition => animalAreaPosition;
    public Vector3 WoolToYarnAreaPosition => woolToYarnAreaPosition;
    public Vector3 YarnToProductAreaPosition => yarnToProductAreaPosition;
    public Vector3 PlayerAreaPosition => playerAreaPosition;
}
