/*
 * Names the weights whose values, 0 to 2, index FontLibrary's systems.
 */
namespace SprigoRecycle.Engine.Desktop.Graphics;

public enum FontWeight { Regular, SemiBold, Bold }
