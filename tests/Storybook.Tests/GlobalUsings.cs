// The namespaces nearly every test names: the engine, its headless host, the game's folders, the
// book driver and xunit.
global using System.Numerics;
global using Storybook.Animation;
global using Storybook.Controls;
global using Storybook.Core;
global using Storybook.Menus;
global using Storybook.Platform;
global using Storybook.Platform.Headless;
global using Storybook.Reader;
global using Storybook.RoundUp;
global using Storybook.Tests.EndToEnd;
global using Storybook.Voice;
global using Xunit;
