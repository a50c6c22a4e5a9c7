global using Velmora.Engine;
