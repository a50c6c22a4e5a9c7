global using Velmora.Engine;
global using Object = Velmora.Engine.Object;
global using Random = Velmora.Engine.Random;
