// In the host, a bare Image is the window library's bitmap; the engine's UI picture is written
// Tossfield.Engine.Image where it is meant.
global using Image = Raylib_cs.Image;
