/*
 * Tells Transform's Translate and Rotate whether to use world axes or the node's own.
 */
namespace Corvel.Engine;

public enum Space
{
    World,
    Self,
}
