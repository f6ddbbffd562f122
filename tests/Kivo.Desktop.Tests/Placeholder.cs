namespace Kivo.Desktop.Tests;
