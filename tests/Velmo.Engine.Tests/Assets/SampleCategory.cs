/*
 * Supplies the enumeration-typed property of SampleData, whose default is Sound.
 */
namespace Velmo.Engine.Tests.Assets;

public enum SampleCategory
{
    Sound,
    Music,
}
